/*
 * Runs a scene switch as one coroutine whose handle, loadSceneCoroutine, doubles as the busy lock.
 * LoadSceneAsync records the types, hides the old scene and starts Switch, which loads behind the
 * loading screen, then shows the new scene and frees the lock. SceneClass.Start sets currentScene
 * from outside, so its hooks reach whichever scene registered last.
 */
using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Game;

/// <summary>The only way the game changes scene: one switch at a time, behind a loading screen.</summary>
public class SceneControlManager : MonoSingleton<SceneControlManager>
{
    public SceneClass? currentScene;
    /// <summary>
    /// Changes when a switch is requested, so until the new scene registers it runs ahead of
    /// currentScene.
    /// </summary>
    public E_SCENE currentSceneType;
    public E_SCENE oldSceneType;
    public SceneLoading? sceneLoading;
    public Coroutine? loadSceneCoroutine;

    protected override void Start()
    {
        if (IsAlive(currentScene)) currentScene.OnSceneShow();
    }

    public void LoadSceneAsync(E_SCENE sceneType, LoadingType loadType, float waitTime, float delay)
    {
        if (loadSceneCoroutine is not null)
        {
            Log.Debug($"scene switch to {sceneType} dropped: a switch is running");
            return;
        }
        oldSceneType = currentSceneType;
        currentSceneType = sceneType;
        // The registered scene object can be gone (a scene without one was entered last).
        if (IsAlive(currentScene)) currentScene.OnSceneHide();
        loadSceneCoroutine = StartCoroutine(Switch(sceneType, loadType, waitTime, delay));
        // A switch that ended within its first step must not block the next one.
        if (_switchEnded) loadSceneCoroutine = null;
    }

    /// <summary>
    /// Switch clears the lock itself, but if it finishes inside StartCoroutine, the returned handle
    /// is assigned afterwards and would lock out later switches. Only a failed load with no waits
    /// can end that early.
    /// </summary>
    bool _switchEnded;

    IEnumerator Switch(E_SCENE sceneType, LoadingType loadType, float waitTime, float delay)
    {
        _switchEnded = false;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (loadType == LoadingType.Dissolve) SoundManager.Instance?.PlaySFX(E_SFX.ov_sfx_scene_intro);

        var load = Engine.Scenes.LoadSceneAsync(sceneType.ToString());
        // Loading starts now, but activation is held until the loading screen has played in and
        // waitTime has passed.
        load.allowSceneActivation = false;

        if (IsAlive(sceneLoading)) yield return sceneLoading.LoadingStart(loadType);
        if (IsAlive(PopupManager.Instance)) PopupManager.Instance.CloseAllPopup(closeImmediate: true, playCloseSound: false);
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);

        load.allowSceneActivation = true;
        while (!load.isDone) yield return null;
        if (load.failed)
        {
            // No such scene: the current one stays, uncovered again.
            Log.Error($"scene {sceneType} could not be loaded; staying in {oldSceneType}");
            // Undoes the type set at the request; the lock must also be freed here, since yield
            // break skips the end of the method.
            currentSceneType = oldSceneType;
            if (IsAlive(sceneLoading)) sceneLoading.LoadingEndImmediate(loadType);
            loadSceneCoroutine = null;
            _switchEnded = true;
            yield break;
        }

        Engine.CollectGarbage();
        yield return null;

        if (IsAlive(currentScene)) currentScene.OnSceneShow();
        if (IsAlive(sceneLoading)) yield return sceneLoading.LoadingEnd(loadType);
        if (IsAlive(currentScene)) currentScene.OnSceneLoadComplete();

        loadSceneCoroutine = null;
        _switchEnded = true;
    }

    /// <summary>Immediate switch without a loading screen.</summary>
    public void LoadScene(E_SCENE sceneType)
    {
        // Ignored without a log while a coroutine switch runs. OnSceneHide comes before the load,
        // while currentScene is still the scene being left.
        if (loadSceneCoroutine is not null) return;
        oldSceneType = currentSceneType;
        currentSceneType = sceneType;
        if (IsAlive(currentScene)) currentScene.OnSceneHide();
        Engine.Scenes.LoadScene(sceneType.ToString());
    }
}
