using OrchardLink.Game.Data;

namespace OrchardLink.Game.Online;

// What saved progress asks of the bridge. The native requests go to the platform class (which re-implements
// this interface); the two server requests are the sync routines every bridge shares.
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

    void IProgressUplink.RequestGameData() => RequestGameData();

    void IProgressUplink.SaveLeveStarAndScore(int score, string stardata, string scoredata) =>
        SaveLeveStarAndScore(score, stardata, scoredata);
}
