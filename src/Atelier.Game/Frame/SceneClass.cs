using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The scene object of a scene: tells the scene switcher which scene is current.</summary>
public class SceneClass : Component
{
    public E_SCENE sceneType;

    protected override void Awake() { }

    /// <summary>Registration with the scene switcher, once every object of the scene has been created.</summary>
    protected override void Start()
    {
        var switcher = SceneControlManager.Instance;
        if (!IsAlive(switcher)) return;
        switcher.currentScene = this;
        switcher.currentSceneType = sceneType;
    }

    public virtual void OnSceneHide() { }

    public virtual void OnSceneLoadComplete() { }

    public virtual void SetUILayer() { }

    public virtual void OnPressEscapeButton() { }

    public virtual void OnSceneShow() => SetUILayer();

    protected override void Update() { }
}
