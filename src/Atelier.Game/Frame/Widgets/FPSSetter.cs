/*
 * Sets a target of 60 frames once, in Awake, unless LimitFPS is off.
 */
using Atelier.Engine.Objects;

namespace Atelier.Game;

public sealed class FPSSetter : Component
{
    public bool LimitFPS = true;

    protected override void Awake()
    {
        if (!LimitFPS) return;
        Engine.targetFrameRate = 60;
    }
}
