namespace Atelier.Game;

/// <summary>The server's result of one of the player's episodes, from the login reply.</summary>
public sealed class ServerEpisodeData
{
    public int id;
    public int likeCount;
    public float resultPoint;
    /// <summary>2 claimed, 1 submitted, 0 open.</summary>
    public int is_complete;
}
