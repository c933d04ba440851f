using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Turns a click of the button it sits on into one call on the game flow controller or the data
/// store, the screens, the game services or the ads, then taps.
/// </summary>
public sealed class GUIClickEventReceiver : Component, IClickReceiver
{
    public ClickType clickType;

    public void OnClick()
    {
        GameManager game = GameManager.For(World)!;
        GUIManager gui = GUIManager.For(World)!;
        switch (clickType)
        {
            case ClickType.StartGame:
                Log.Info("Starttttt");
                game.StartGame(false);
                Log.Info("Play");
                AdManager.For(World)?.ShowBanner();
                break;
            case ClickType.Stats:
                gui.ShowGUI(GUIState.Stats);
                break;
            case ClickType.Store:
                game.ShowStore(true);
                gui.ShowGUI(GUIState.Store);
                break;
            case ClickType.EndGame:
                gui.ShowGUI(GUIState.EndGame);
                break;
            case ClickType.Restart:
                game.RestartGame(true);
                break;
            case ClickType.MainMenu:
                game.BackToMainMenu(false);
                break;
            case ClickType.MainMenuRestart:
                game.BackToMainMenu(true);
                break;
            case ClickType.Pause:
                game.PauseGame(true);
                break;
            case ClickType.Resume:
                ResumeCountdown? countdown = ResumeCountdown.For(World);
                if (countdown != null && GameSettings.For(World)?.ResumeCountdown == true) countdown.Begin();
                else game.PauseGame(false);
                break;
            case ClickType.ToggleTutorial:
                game.ToggleTutorial();
                break;
            case ClickType.Missions:
                gui.ShowGUI(GUIState.Missions);
                break;
            case ClickType.StorePurchase:
                gui.PurchaseStoreItem();
                break;
            case ClickType.StoreNext:
                gui.RotateStoreItem(true);
                break;
            case ClickType.StorePrevious:
                gui.RotateStoreItem(false);
                break;
            case ClickType.StoreTogglePowerUps:
                gui.TogglePowerUpVisiblity();
                break;
            case ClickType.MainMenuFromStore:
                game.ShowStore(false);
                gui.RemoveStoreItemPreview();
                game.BackToMainMenu(false);
                break;
            case ClickType.EndGameFromStore:
                game.ShowStore(false);
                gui.RemoveStoreItemPreview();
                gui.ShowGUI(GUIState.EndGame);
                break;
            case ClickType.Facebook:
                SocialManager.For(World)?.OpenFacebook();
                break;
            case ClickType.Twitter:
                SocialManager.For(World)?.OpenTwitter();
                break;
            case ClickType.Revive:
                game.TryRevive();
                break;
            case ClickType.EndGameFromRevive:
                // The data store's bookkeeping of the held-back run, through the game flow
                // controller so that the run is banked once and no revive stays pending.
                game.EndGameFromRevive();
                gui.ShowGUI(GUIState.EndGame);
                break;
            case ClickType.Quit:
                // Everything the player has is in the preferences already; they are written now and the program ends.
                Log.Info("Quit");
                World.Preferences.Flush();
                World.Application.QuitRequested = true;
                break;
            case ClickType.Settings:
                SettingsScreen.For(World)?.Open();
                break;
        }
        if (clickType != ClickType.Pause) AudioManager.For(World)?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
    }
}
