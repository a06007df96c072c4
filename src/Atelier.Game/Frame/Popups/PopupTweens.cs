using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The tweens the popups run: the engine's UI tweens, advanced in the frame's animation stage, unless a screen
/// installs its own manager with <see cref="Use"/>.
/// </summary>
public static class PopupTweens
{
    static readonly ConditionalWeakTable<GameEngine, TweenManager> Installed = new();

    public static TweenManager For(GameEngine engine) =>
        Installed.TryGetValue(engine, out var tweens) ? tweens : UIRuntime.For(engine).tweens;

    /// <summary>Makes <paramref name="tweens"/> the popups' tween manager of this engine (it must be ticked by its owner).</summary>
    public static void Use(GameEngine engine, TweenManager tweens) => Installed.AddOrUpdate(engine, tweens);
}
