using System.Collections;
using System.Globalization;
using Engine;

namespace Brisendal;

/// <summary>
/// Plays a numbered sequence of textures (prefix + 0001.png, 0002.png, ... up to 99) as a frame animation on the
/// object's sprite renderer. It is configured in the object template that carries it and starts by itself when
/// the component is created; a template without a prefix, or with a repeat setting of 0, plays nothing.
/// </summary>
public class SpriteAnimation : Behaviour
{
    private const int MaxFrames = 99;

    /// <summary>The log line for an object without a sprite renderer, kept byte for byte as game tools match it.</summary>
    public const string NoRendererLog =
        "playAnimaTion error SpriteRenderer \uFFFD\uFFFD\uFFFD \uFFFD\u0739\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD";

    /// <summary>The frame being shown, from 0.</summary>
    public int index;
    /// <summary>The loaded frames in order.</summary>
    public List<Texture> textures = new();
    /// <summary>Remaining repeats while playing; negative repeats without end.</summary>
    public int times;
    public SpriteRenderer? render;
    public int fps;
    /// <summary>The frames' texture name prefix, set in the template (for example "fx/boom_").</summary>
    public string? param_path;
    public int param_fps;
    /// <summary>Repeat setting from the template: 0 disables the animation, negative repeats without end.</summary>
    public int param_times;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(param_path) || param_times == 0) return;
        fps = param_fps;
        times = param_times;
        render = GetComponent<SpriteRenderer>();
        if (render == null)
        {
            Debug.Log(NoRendererLog);
            return;
        }
        // The prefix is part of the format pattern, as the templates have always been written.
        string pattern = param_path + "{0:D4}.png";
        for (int i = 1; i <= MaxFrames; i++)
        {
            var texture = KorvaleUtils.getTextureByName(string.Format(CultureInfo.InvariantCulture, pattern, i));
            if (texture == null) break;
            textures.Add(texture);
        }
        if (textures.Count > 0) StartCoroutine(PlayFrames());
        else Debug.Log("playAnimaTion " + param_path + " null");
    }

    private IEnumerator PlayFrames()
    {
        index = 0;
        while (true)
        {
            if (index >= textures.Count)
            {
                index = 0;
                if (!StartAnotherPass()) yield break;
            }
            var texture = textures[index] as Texture2D
                ?? throw new InvalidOperationException(
                    $"frame {index + 1} of the animation \"{param_path}\" is a {textures[index].GetType().Name}, not a 2D texture");
            render!.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            yield return new WaitForSeconds(1f / fps);
            index++;
        }
    }

    /// <summary>
    /// At the end of a pass: 0 ends, negative plays on without end, positive counts down and plays again, so a
    /// repeat setting of N plays N + 1 passes (templates were made for that count).
    /// </summary>
    private bool StartAnotherPass()
    {
        if (times == 0) return false;
        if (times > 0) times--;
        return true;
    }
}
