namespace OrchardLink.Game.Data;

/// <summary>
/// What saved progress asks of the platform bridge (native side and leaderboard) and of the maker's server. The
/// bridge object implements it; the scene controller hands it to <see cref="GameData.ProgressUplink"/> when it
/// creates the bridge. With none set, progress stays local: nothing is sent and nothing counts as sent.
/// </summary>
public interface IProgressUplink
{
    /// <summary>Ask the native side for its copy of the progress (native command "RequestGameData"; Android only).</summary>
    void ReadLoaclData();

    /// <summary>Start the progress request to the server (first run, before the first sync answered).</summary>
    void RequestGameData();

    /// <summary>Ask the native side for the network state (Android only).</summary>
    void GetNetWorkState();

    /// <summary>Hand the high score of a slot to the platform leaderboard if it beats what was handed before.</summary>
    void SubmitScoreAuto(int index);

    /// <summary>Whether an upload may go out now (the bridge says why not, once); an uplink that does not say may always.</summary>
    bool MayUpload() => true;

    /// <summary>Start the upload of the level-mode high score, the star record and the score record.</summary>
    void SaveLeveStarAndScore(int score, string stardata, string scoredata);
}
