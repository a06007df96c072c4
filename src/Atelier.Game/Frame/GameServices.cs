using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;

namespace Atelier.Game;

/// <summary>
/// The services one running game hands its components: a room that may not name another (the player state, the
/// event reporting above it) finds what the other provides here, by the engine both run in. Each engine has its own,
/// so two games in one process (tests) never see each other's.
/// </summary>
public sealed class GameServices
{
    static readonly ConditionalWeakTable<GameEngine, GameServices> s_byEngine = new();

    /// <summary>The services of <paramref name="engine"/>, made on first use.</summary>
    public static GameServices For(GameEngine engine) => s_byEngine.GetValue(engine, _ => new GameServices());

    readonly Dictionary<Type, object> _services = new();

    GameServices() { }

    /// <summary>Provides <paramref name="service"/> as the engine's <typeparamref name="T"/>, in place of any before it.</summary>
    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Withdraws <paramref name="service"/> when it is still the one provided.</summary>
    public void Withdraw<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service)) _services.Remove(typeof(T));
    }

    /// <summary>The engine's <typeparamref name="T"/>; <paramref name="fallback"/>'s, provided from now on, when none is.</summary>
    public T GetOr<T>(Func<T> fallback) where T : class
    {
        if (Get<T>() is { } service) return service;
        var made = fallback();
        Provide(made);
        return made;
    }

    /// <summary>The engine's <typeparamref name="T"/>, or null when nothing provides one.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
