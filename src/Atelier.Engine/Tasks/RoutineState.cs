using System.Collections;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tasks;

internal enum WaitKind : byte { None, NextFrame, ScaledTime, Realtime, Poll, EndOfFrame }

/// <summary>Pooled state of one task: its stack of nested enumerators and what it waits for.</summary>
internal sealed class RoutineState
{
    internal int generation;
    internal Component? owner;
    internal IEnumerator[] stack = new IEnumerator[4];
    internal int depth;
    internal WaitKind wait;
    internal double target;
    internal int readyFrame;
    internal object? poll;
    internal bool finished;
    internal bool stepping;
    internal bool inList;
    internal bool released;
    internal RoutineState? prev, next;     // the owner's list of tasks
    internal IEnumerator? rootRoutine;

    internal void Push(IEnumerator e)
    {
        if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
        stack[depth++] = e;
    }
}
