/*
 * Names a tooltip's four corners; each value doubles as an index into UITooltip's arrow and pivot
 * lists.
 */
namespace Atelier.Game;

public enum ArrowDirection { UpLeft = 0, UpRight = 1, DownLeft = 2, DownRight = 3 }
