using System.Collections;

namespace Atelier.Game;

/// <summary>Runs frame-driven tasks (the owning component's coroutines).</summary>
public interface IRoutineHost
{
    void Run(IEnumerator routine);
}
