using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

// What saved progress asks of the bridge. The native requests go to the platform class (which re-implements
// this interface); the two server requests have no client in this build, so they say so and send nothing.
public partial class PhoneInterface : IProgressUplink
{
    /// <summary>
    /// The bridge kept in <c>GameData.GameInterface</c> also serves saved progress, unless another uplink was
    /// given; the platform classes call this from their <c>init</c>, which start-up runs right after storing it.
    /// </summary>
    protected void AdoptAsUplink()
    {
        if (ReferenceEquals(GameData.GameInterface, this)) GameData.ProgressUplink ??= this;
    }

    void IProgressUplink.ReadLoaclData()
    {
    }

    void IProgressUplink.GetNetWorkState()
    {
    }

    void IProgressUplink.SubmitScoreAuto(int index)
    {
    }

    void IProgressUplink.RequestGameData() =>
        Log.Warn("PhoneInterface.RequestGameData: no server sync in this build; progress request not sent");

    void IProgressUplink.SaveLeveStarAndScore(int score, string stardata, string scoredata) =>
        Log.Warn("PhoneInterface.SaveLeveStarAndScore: no server sync in this build; upload of score " + score + " not sent");
}
