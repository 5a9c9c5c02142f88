using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>Asks the player to rate the game; either answer is remembered for good.</summary>
public sealed class RateDialog : GenericDialog
{
    private const string RATE_ANDROID_URL = "market://details?id=";

    public void OnRateButtonClick()
    {
        var url = RATE_ANDROID_URL + Services.Application.Identifier;
        try
        {
            Services.Application.OpenLink(url);
        }
        catch (Exception e)
        {
            // A link the platform cannot open must not cost the player the answer they just gave.
            Services.Log.Warning("Could not open " + url + ": " + e.Message);
        }
        Services.Log.Info("URL to open " + url);
        StoredValues.Ocenio.Set(Services.Preferences);
    }

    public void OnThumbsDownDialogClick() => StoredValues.Ocenio.Set(Services.Preferences);
}
