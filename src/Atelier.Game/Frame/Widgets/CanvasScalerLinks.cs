using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Puts every canvas of each scene as it comes in under the canvas-size authority: each gets its
/// <see cref="DynamicCanvasScaler"/>, so a new reference size reaches all of them. Sits on the kept managers' object.
/// </summary>
public sealed class CanvasScalerLinks : MonoSingleton<CanvasScalerLinks>
{
    protected override void Start()
    {
        Engine.Scenes.sceneLoaded += OnSceneLoaded;
        for (int i = 0; i < Engine.Scenes.sceneCount; i++) Link(Engine.Scenes.GetSceneAt(i));
        Link(Engine.Scenes.keptScene);
    }

    protected override void OnDestroy() => Engine.Scenes.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Link(scene);

    public static void Link(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            foreach (var canvas in root.GetComponentsInChildren<CanvasObject>(includeInactive: true))
            {
                if (canvas.gameObject.GetComponent<DynamicCanvasScaler>() is not null) continue;
                var scaler = canvas.root.GetComponent<CanvasScaler>();
                if (scaler is null) continue;
                canvas.gameObject.AddComponent(new DynamicCanvasScaler { scaler = scaler, RT = canvas.root });
            }
    }
}
