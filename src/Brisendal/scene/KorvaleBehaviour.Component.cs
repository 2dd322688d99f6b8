using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The component face: engine moments go to the callbacks scripts store in the fields. Each field is read at its
/// moment, so a callback assigned after <c>Awake</c> or <c>Start</c> has passed never runs.
/// </summary>
public partial class KorvaleBehaviour
{
    public delegate void LuaFucBack();

    /// <summary>Every physics step.</summary>
    public LuaFucBack? updateFuc;

    /// <summary>Every frame.</summary>
    public LuaFucBack? noFixUpdateFuc;

    public LuaFucBack? startFuc;

    public LuaFucBack? awakeFuc;

    /// <summary>Kept for scripts that set it; destruction does not call it, it only clears the click map.</summary>
    public LuaFucBack? onDestroyFuc;

    /// <summary>Called when the object receives the message "OnClick".</summary>
    public LuaFucBack? onClickFuc;

    /// <summary>Set by <see cref="AddApplicationPause"/>; called with true on pause, false on resume.</summary>
    public LuaFunction? onApplicationPauseCallBack;

    /// <summary>Set by <see cref="AddApplicationFocus"/>; called with true on gaining focus, false on losing it.</summary>
    public LuaFunction? onApplicationFocusCallBack;

    /// <summary>How many web images the image cache keeps.</summary>
    public static int cacheImageLength = 100;

    /// <summary>Whether web images are read from the disk cache before they are downloaded.</summary>
    public static bool readFromFile = true;

    protected override void Awake() => awakeFuc?.Invoke();

    protected override void Start() => startFuc?.Invoke();

    protected override void Update() => noFixUpdateFuc?.Invoke();

    protected override void FixedUpdate() => updateFuc?.Invoke();

    /// <summary>The receiver of the "OnClick" message any component of the object may send.</summary>
    public void OnClick() => onClickFuc?.Invoke();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (onApplicationPauseCallBack is { IsAlive: true } callback) callback.Invoke(pauseStatus);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (onApplicationFocusCallBack is { IsAlive: true } callback) callback.Invoke(hasFocus);
    }

    // Any instance going away empties the process-wide click map, whoever registered the clicks.
    protected override void OnDestroy() => ClearClick();
}
