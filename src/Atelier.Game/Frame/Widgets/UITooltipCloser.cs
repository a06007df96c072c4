using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Hides a tooltip (and its blocker) after a few seconds or at a touch.</summary>
public sealed class UITooltipCloser : Component
{
    public float _closeTime = 5f;
    public GameObject? _blocker;
    public float _ticker;

    protected override void OnEnable() => _ticker = _closeTime;

    // Hidden whenever the time left is used up after the frame, so a zero close time hides in the first frame.
    protected override void Update()
    {
        if (_ticker > 0) _ticker -= Time.deltaTime;
        if (_ticker <= 0) Hide();
    }

    public void OnTouch() => Hide();

    public void Show()
    {
        gameObject.SetActive(true);
        _blocker?.SetActive(true);
    }

    void Hide()
    {
        gameObject.SetActive(false);
        _blocker?.SetActive(false);
    }
}
