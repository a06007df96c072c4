using System.Numerics;

namespace Atelier.Game;

/// <summary>
/// The piece as the design screen first shows it (the kind's default view, the piece at rest), in fractions of the
/// view with y up: each setting's place, in setting order, the box round the piece's outline, and points of the
/// outline's inside (the piece's drawn points, thinned).
/// </summary>
public sealed record PieceRestView(IReadOnlyList<Vector2> Settings, Vector2 Min, Vector2 Max, IReadOnlyList<Vector2> Outline);
