namespace Engine.Desktop.Tests;

/// <summary>
/// Builders for world scenes in a 320 x 240 window seen by an orthographic camera of half height 1.2: one world
/// unit is 100 pixels and the world origin is the window's centre (160, 120).
/// </summary>
public static class WorldScene
{
    public static Camera Camera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1.2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>A texture of one colour per quarter (engine pixels count from the lower left).</summary>
    public static Texture2D Quarters(int size, Color lowerLeft, Color lowerRight, Color upperLeft, Color upperRight)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            texture.SetPixel(x, y, (x < size / 2, y < size / 2) switch
            {
                (true, true) => lowerLeft,
                (false, true) => lowerRight,
                (true, false) => upperLeft,
                _ => upperRight,
            });
        texture.Apply();
        return texture;
    }

    public static Texture2D Plain(int size, Color color) => Quarters(size, color, color, color, color);

    /// <summary>A sprite of the whole texture, centred, at <paramref name="worldSize"/> units wide.</summary>
    public static SpriteRenderer Sprite(string name, Texture2D texture, Vector3 position, float worldSize, int sortingOrder = 0)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = Engine.Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), texture.width / worldSize);
        renderer.sortingOrder = sortingOrder;
        renderer.transform.position = position;
        return renderer;
    }
}
