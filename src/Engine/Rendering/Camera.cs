namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Looks along its transform's forward axis (+z). Orthographic by default: <see cref="orthographicSize"/> is half
/// the view height in world units. Screen points are window pixels with the origin at the lower left; their z is
/// the distance from the camera along its view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] public bool orthographic { get; set; } = true;
    [SerializeField] public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [SerializeField] public float fieldOfView { get; set; } = 60f;
    [SerializeField] public float nearClipPlane { get; set; } = 0.3f;
    [SerializeField] public float farClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    [SerializeField] public float depth { get; set; }
    [SerializeField] public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    [SerializeField] public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0);
    /// <summary>Which object layers this camera draws (bit per layer).</summary>
    [SerializeField] public int cullingMask { get; set; } = -1;
    /// <summary>The viewport in normalised window coordinates.</summary>
    [SerializeField] public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The enabled camera tagged "MainCamera" (the first one), or null.</summary>
    public static Camera? main => allCameras.FirstOrDefault(c => c.CompareTag("MainCamera"));

    /// <summary>The enabled cameras of the scene, in hierarchy order.</summary>
    public static Camera[] allCameras => FindObjectsOfType<Camera>().Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => allCameras.Length;

    protected override void OnEnable() => gameObject.Runtime.GetService<RenderPass>();

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>World to view space; the view looks down -z as the projection expects.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * transform.worldToLocalMatrix;
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1);
        float w = orthographic || clip.w == 0 ? 1 : clip.w;
        return new Vector3((clip.x / w + 1) / 2, (clip.y / w + 1) / 2, -view.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float ndcX = position.x * 2 - 1, ndcY = position.y * 2 - 1, distance = position.z;
        float halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        var view = new Vector3(ndcX * halfHeight * aspect, ndcY * halfHeight, -distance);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = pixelRect;
        return ViewportToWorldPoint(new Vector3(r.width > 0 ? (position.x - r.x) / r.width : 0, r.height > 0 ? (position.y - r.y) / r.height : 0, position.z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3((position.x - r.x) / r.width, (position.y - r.y) / r.height, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }
}
