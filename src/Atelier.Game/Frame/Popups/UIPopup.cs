/*
 * Adds no state or behaviour to Component, so only its presence matters.
 */
using Atelier.Engine.Objects;

namespace Atelier.Game;

public sealed class UIPopup : Component { }
