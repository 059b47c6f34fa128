using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Scene flow of one scene: every load request fades the screen to black (after an optional delay) and then
/// replaces the scene. Requests while a load is under way are dropped, so a double tap starts one load.
/// </summary>
public sealed class TamScene : Component
{
    /// <summary>The scene's fade overlay.</summary>
    public TamFade? m_Fade;
    /// <summary>Seconds of game time before the fade-out starts.</summary>
    public float m_Delay;
    /// <summary>
    /// Where "next" leads when it is not the following index (the opening story leads to the menu); empty for
    /// the following index.
    /// </summary>
    public RyScene? m_Next;

    /// <summary>True from a load request until the new scene is asked for.</summary>
    public bool isLoading { get; private set; }

    protected override void OnCreate()
    {
        if (m_Fade is null) m_Fade = GetComponent<TamFade>() ?? World.Find<TamFade>(includeInactive: true);
    }

    [ContentCallable]
    public void LoadNextScene()
    {
        if (isLoading) return;
        if (m_Next is { path.Length: > 0 })
        {
            int index = World.Scenes.IndexOf(m_Next.path);
            if (index >= 0)
            {
                FadeAndLoad(index);
                return;
            }
            Log.Warning($"The next scene '{m_Next.path}' is not in the build list; the following scene loads instead.", this);
        }
        // A scene from outside the list (the daily puzzle, a demonstration) has no following one: on to the menu.
        if (World.Scenes.ActiveIndex < 0)
        {
            FadeAndLoad(TamSceneLoader.MenuSceneIndex);
            return;
        }
        FadeAndLoad(TamSceneLoader.GetNextScene(World));
    }

    [ContentCallable]
    public void LoadPrevScene()
    {
        if (isLoading) return;
        FadeAndLoad(TamSceneLoader.GetPrevScene(World));
    }

    [ContentCallable]
    public void LoadMenuScene()
    {
        if (isLoading) return;
        FadeAndLoad(TamSceneLoader.MenuSceneIndex);
    }

    [ContentCallable]
    public void LoadSpecificScene(int index)
    {
        if (isLoading) return;
        FadeAndLoad(index);
    }

    /// <summary>Loads the scene a reference names; a scene that is not in the build list is ignored.</summary>
    [ContentCallable]
    public void LoadSpecificScene(RyScene? sceneRef)
    {
        if (isLoading || sceneRef is null) return;
        int index = World.Scenes.IndexOf(sceneRef.path);
        if (index < 0) return;
        FadeAndLoad(index);
    }

    /// <summary>Fades to a scene by its content path, in the build list or not (the daily puzzle, made in memory).</summary>
    public void LoadScenePath(string path)
    {
        if (isLoading) return;
        if (!World.Content.Exists(path))
        {
            Log.Error($"There is no scene {path}; nothing loads.", this);
            return;
        }
        isLoading = true;
        StartRoutine(FadeAndLoadFn(-1, m_Delay, path));
    }

    private void FadeAndLoad(int index)
    {
        // A bad index (an editor-wired button) would leave the player on a black screen with nowhere to go:
        // it is reported and nothing fades.
        if (!TamSceneLoader.IsInBuildList(World, index))
        {
            Log.Error($"There is no scene {index} in the build list ({World.Scenes.BuildList.Count} scenes); nothing loads.", this);
            return;
        }
        isLoading = true;
        StartRoutine(FadeAndLoadFn(index, m_Delay));
    }

    private IEnumerator FadeAndLoadFn(int index, float delay, string? path = null)
    {
        while (delay > 0f)
        {
            delay -= Time.DeltaTime;
            yield return null;
        }
        if (m_Fade.IsAlive())
        {
            m_Fade.SetColor(Color.Black);
            m_Fade.SetSpeed(1f);
            m_Fade.SetTarget(1f);
            while (m_Fade.IsAlive() && m_Fade.isFading) yield return null;
            yield return null;
        }
        else Log.Warning("TamScene has no fade; the scene is replaced at once.", this);
        isLoading = false;
        if (path is not null) World.Scenes.Load(path);
        else TamSceneLoader.LoadSceneAtIndex(World, index);
    }
}
