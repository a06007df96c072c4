using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Keeps its object, with its children, alive across every later scene load.</summary>
public sealed class DontDestoryObject : Component
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
