using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Gives every button its press scale and its click sound as it comes onto a canvas (list rows and popups built
/// later included), so no screen has to remember them. Sits on the kept managers' object.
/// </summary>
public sealed class ButtonFeedback : MonoSingleton<ButtonFeedback>
{
    public E_SFX clickSound = E_SFX.Hx_common_click;

    UISystem? _ui;

    protected override void Awake()
    {
        base.Awake();
        _ui = UIRuntime.For(Engine).ui;
        _ui.componentJoined += OnJoined;
    }

    protected override void Start()
    {
        // what came onto a canvas before this listened
        for (int i = 0; i < Engine.Scenes.sceneCount; i++) Decorate(Engine.Scenes.GetSceneAt(i));
        Decorate(Engine.Scenes.keptScene);
    }

    protected override void OnDestroy()
    {
        if (_ui is not null) _ui.componentJoined -= OnJoined;
        base.OnDestroy();
    }

    void OnJoined(UIBehaviour component)
    {
        if (component is Button button) Decorate(button);
    }

    readonly List<GameObject> _roots = new();
    readonly List<CanvasObject> _canvases = new();
    readonly List<Button> _buttons = new();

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
