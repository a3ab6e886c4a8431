using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

/// <summary>The leaderboard companion object the iOS bridge keeps under itself.</summary>
public class GameCenter : Component
{
}
