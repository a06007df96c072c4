namespace Atelier.Game;

/// <summary>Where a promotion image is shown.</summary>
public enum HxVZTSource { Icon = 0, Banner = 1, Popup = 2, Message = 3 }
