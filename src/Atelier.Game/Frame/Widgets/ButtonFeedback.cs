using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Gives every button of each scene as it comes in its press scale and its click sound, so no screen has to
/// remember them. Sits on the kept managers' object.
/// </summary>
public sealed class ButtonFeedback : MonoSingleton<ButtonFeedback>
{
    public E_SFX clickSound = E_SFX.Hx_common_click;

    protected override void Start()
    {
        Engine.Scenes.sceneLoaded += OnSceneLoaded;
        // the start scene was in before this could listen
        for (int i = 0; i < Engine.Scenes.sceneCount; i++) Decorate(Engine.Scenes.GetSceneAt(i));
    }

    protected override void OnDestroy() => Engine.Scenes.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Decorate(scene);

    /// <summary>Frames between looks for buttons made after the scene came in (list rows, popups built on demand).</summary>
    public int rescanFrames = 30;

    readonly List<GameObject> _roots = new();
    readonly List<CanvasObject> _canvases = new();
    readonly List<Button> _buttons = new();

    protected override void Update()
    {
        if (rescanFrames <= 0 || Time.frameCount % rescanFrames != 0) return;
        if (Engine.Scenes.activeScene is { } scene) Decorate(scene);
    }

    public void Decorate(Scene scene)
    {
        _roots.Clear();
        scene.GetRootGameObjects(_roots);
        foreach (var root in _roots)
        {
            _canvases.Clear();
            root.GetComponentsInChildren(_canvases, includeInactive: true);
            foreach (var canvas in _canvases)
            {
                _buttons.Clear();
                canvas.root.GetComponentsInChildren(_buttons, includeInactive: true);
                foreach (var button in _buttons) Decorate(button);
            }
        }
    }

    public void Decorate(Button button)
    {
        if (button.GetComponent<UIButtonScale>() is not null) return;
        // the press scale replaces the button's own shrink on press
        button.transition &= ~Transition.Scale;
        button.rectTransform.AddComponent(new UIButtonScale { _buttonComp = button, tweens = UIRuntime.For(Engine).tweens });
        var sound = clickSound;
        button.onClick.AddListener(() => SoundManager.Instance?.PlaySFX(sound));
    }
}
