using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;
using Atelier.Engine.Tweening;

namespace Atelier.Game;

/// <summary>
/// The tweens the popups run, one set per engine, advanced in the frame's animation stage. Screens that bring
/// their own tween manager install it with <see cref="Use"/>.
/// </summary>
public static class PopupTweens
{
    static readonly ConditionalWeakTable<GameEngine, TweenManager> ByEngine = new();

    public static TweenManager For(GameEngine engine) => ByEngine.GetValue(engine, e =>
    {
        var tweens = new TweenManager();
        e.Systems.Add(FrameStage.Animation, en => tweens.Update(en.Time.deltaTime, en.Time.unscaledDeltaTime));
        return tweens;
    });

    /// <summary>Makes <paramref name="tweens"/> the popups' tween manager of this engine (it must be ticked by its owner).</summary>
    public static void Use(GameEngine engine, TweenManager tweens) => ByEngine.AddOrUpdate(engine, tweens);
}
