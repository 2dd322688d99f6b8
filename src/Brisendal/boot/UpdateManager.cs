using System.Collections;
using Engine;

namespace Brisendal;

/// <summary>
/// The boot component. It starts the game at once when updating is off; otherwise it shows the update screen
/// and checks the resources before entering the game. In the editor, or without an update screen template, it
/// enters the game after a second.
/// </summary>
public class UpdateManager : Base
{
    public const string ScreenTemplate = "update/update.prefab";

    /// <summary>The game-server address typed into the debug panel; empty when the startup file is used.</summary>
    public static string serverAddress = "";

    public static string GetTimeStamp() => UpdateTimeStamp.Now();

    protected override void Awake()
    {
        Init();
    }

    public void Init()
    {
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
        try
        {
            ResManager?.Initialize();
            if (!AppConst.UpdateMode)
            {
                facade.GetManager<GameManager>(ManagerName.Game)!.Init();
                return;
            }
        }
        catch (Exception e)
        {
            Debug.Log("updateManager  " + e.Message);
        }

        KorvaleBehaviour.RemoveAllGameObject();
        var screen = KorvaleBehaviour.CreatePerfabOnlyResources(ScreenTemplate);
        if (screen == null)
        {
            StartCoroutine(startEnterGameWaitSeconds());
            return;
        }
        screen.transform.SetParent(GameObject.Find("Canvas")?.transform, false);
        CheckExtractResource();
    }

    /// <summary>The resource folder has been extracted once it holds its copy of the file list.</summary>
    public static bool IsExtracted => Directory.Exists(Util.DataPath) && File.Exists(Util.DataPath + "files.txt");

    /// <summary>Chooses what comes next: in the editor the game is entered without extraction or update.</summary>
    public void CheckExtractResource()
    {
        if (Application.isEditor)
        {
            StartCoroutine(startEnterGameWaitSeconds());
            return;
        }
        // The player's first-run extraction (not IsExtracted) and update check (IsExtracted) join here; until
        // they do, the player too enters the game with the resources already in place.
        StartCoroutine(startEnterGameWaitSeconds());
    }

    public IEnumerator startEnterGameWaitSeconds()
    {
        yield return new WaitForSeconds(1);
        enterGame();
        Destroy(this);
    }

    /// <summary>Re-reads the manifest (an update may have replaced it), clears the scene and starts the scripts.</summary>
    public void enterGame()
    {
        try
        {
            ResManager?.Initialize();
        }
        catch (Exception e)
        {
            // The app reports a start that cannot go on and ends a run of fixed length with an error.
            GameManager.StartError = e;
            throw;
        }
        KorvaleBehaviour.RemoveAllGameObject();
        facade.GetManager<GameManager>(ManagerName.Game)!.Init();
    }
}
