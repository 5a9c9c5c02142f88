using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// The splash controller: hides the continue button until the first drain of the main-thread queue, starts
/// the clip, shows the button, loads the game scene when it is pressed (or at once when the scene has no
/// button), and quits on the Escape key for as long as the splash is up.
/// </summary>
public sealed class SplashManager : Component
{
    public const string TAG = "appdebug->  ";

    public const string GameplayScene = "Gameplay";

    /// <summary>Plays the splash clip; the scene must set it.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>Starts the game when pressed; without one the game starts by itself.</summary>
    public Button? continueButton;

    protected override void OnStart()
    {
        var video = videoPlayer ?? throw new InvalidOperationException("SplashManager needs its videoPlayer.");
        if (continueButton is not null)
        {
            continueButton.Object.Deactivate();
            continueButton.Click += OnContinueClicked;
        }
        video.ErrorReceived += OnVideoError;
        try
        {
            video.Prepare();
        }
        catch (Exception e)
        {
            // A clip that cannot even be opened must not keep the player from the game: log it and go on,
            // so that the continue button is still offered.
            Services.Log.Error(TAG + "Splash clip could not be prepared: {0}", e);
        }
        StartSplashAnimation();
        EnableContinueButton();
    }

    protected override void OnFrame()
    {
        if (World.Input.KeyWentDown(KeyCodes.Escape))
            Services.Application.Quit();
    }

    private void StartSplashAnimation() =>
        AppMainThreadDispatcher.RunOnMainThread(World, () => videoPlayer!.Play());

    private void EnableContinueButton() =>
        AppMainThreadDispatcher.RunOnMainThread(World, () =>
        {
            if (continueButton is not null)
            {
                Services.Log.Info(TAG + "Process complete. Enabling Continue Button.");
                continueButton.Object.Activate();
            }
            else
            {
                Services.Log.Warning(TAG + "Continue Button not assigned! Starting game automatically.");
                StartGame();
            }
        });

    private void OnContinueClicked()
    {
        // From here on the button no longer fires, so a second quick press cannot load the game twice.
        continueButton!.Interactable = false;
        StartGame();
    }

    private void StartGame()
    {
        var world = World;
        var log = Services.Log;
        AppMainThreadDispatcher.RunOnMainThread(world, () =>
        {
            log.Info(TAG + " Gameplay Scene loaded");
            world.LoadScene(GameplayScene);
        });
    }

    private void OnVideoError(string reason) =>
        Services.Log.Error(TAG + "Splash clip could not be played: {0}", reason);
}
