using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

/// <summary>The scene controller's advert view.</summary>
public class AdS : Component
{
}
