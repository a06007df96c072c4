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

    public void Decorate(Scene scene)
    {
        var buttons = new List<Button>();
        foreach (var root in scene.GetRootGameObjects())
            foreach (var canvas in root.GetComponentsInChildren<CanvasObject>(includeInactive: true))
            {
                buttons.Clear();
                canvas.root.GetComponentsInChildren(buttons, includeInactive: true);
                foreach (var button in buttons) Decorate(button);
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
