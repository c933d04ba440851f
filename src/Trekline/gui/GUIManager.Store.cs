using System.Globalization;
using System.Numerics;
using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>
/// The store screen: one character or power-up at a time, with its title, description, a line
/// with its price and the coins available, a buy button for what can still be bought, and a
/// live preview of the item cloned from its template at a fixed spot in front of the camera.
/// </summary>
public sealed partial class GUIManager
{
    /// <summary>The five power-up types the store sells upgrades of.</summary>

    public Label? storePowerUpSelectionButton, storeTitle, storeDescription, storeCoins;
    public TextWidget? storePowerUpSelectionButtonText, storeTitleText, storeDescriptionText, storeCoinsText;
    public Entity? storeBuyButton;
    private bool storeSelectingPowerUp;
    private int storeItemIndex;
    public Transform? storePowerUpPreviewTransform, storeCharacterPreviewTransform;

    /// <summary>The soft shadow on the store's stage: moved and sized to lie right under the item shown.</summary>
    public Widget? storeStageShadow;
    public Vector2 storeCharacterShadowPosition, storeCharacterShadowSize;
    public Vector2 storePowerUpShadowPosition, storePowerUpShadowSize;
    private Entity? storeItemPreview;

    private readonly List<Component> previewComponents = new();

    /// <summary>The store shows power-ups (true) or characters (false).</summary>
    public bool StoreSelectingPowerUp => storeSelectingPowerUp;

    /// <summary>The character index or the power-up type shown in the store.</summary>
    public int StoreItemIndex => storeItemIndex;

    /// <summary>The preview standing in the store, or null.</summary>
    public Entity? StoreItemPreview => storeItemPreview;

    /// <summary>Entering the store: characters, starting at the selected one.</summary>
    private void OpenStore()
    {
        storeSelectingPowerUp = false;
        storeItemIndex = dataManager.GetSelectedCharacter();
        RefreshStoreGUI();
        RefreshStoreItem();
    }

    /// <summary>Writes the item's texts and shows the buy button only for what can be bought.</summary>
    public void RefreshStoreGUI()
    {
        int price = storeSelectingPowerUp
            ? dataManager.GetPowerUpCost((PowerUpTypes)storeItemIndex)
            : dataManager.GetCharacterCost(storeItemIndex);
        SetActive(storeBuyButton, price != -1);
        string title, description;
        if (storeSelectingPowerUp)
        {
            title = dataManager.GetPowerUpTitle((PowerUpTypes)storeItemIndex);
            description = dataManager.GetPowerUpDescription((PowerUpTypes)storeItemIndex);
        }
        else
        {
            title = dataManager.GetCharacterTitle(storeItemIndex);
            description = dataManager.GetCharacterDescription(storeItemIndex);
        }
        WriteText(storeTitle, storeTitleText, title);
        WriteText(storeDescription, storeDescriptionText, description);
        WriteText(storePowerUpSelectionButton, storePowerUpSelectionButtonText, storeSelectingPowerUp ? "Characters" : "Power Ups");
        string cost = price == -1 ? "Purchased" : string.Format(CultureInfo.InvariantCulture, "Cost: {0}", price);
        WriteText(storeCoins, storeCoinsText, string.Format(CultureInfo.InvariantCulture, "{0}  ({1} Coins Available)", cost, dataManager.GetTotalCoins(true)));
    }

    /// <summary>Replaces the preview with a still clone of the item shown.</summary>
    public void RefreshStoreItem()
    {
        RemoveStoreItemPreview();
        Entity clone;
        Transform? spot;
        if (storeSelectingPowerUp)
        {
            clone = World.Instantiate(dataManager.GetPowerUpTemplate((PowerUpTypes)storeItemIndex));
            spot = storePowerUpPreviewTransform;
        }
        else
        {
            // The clone's controller registers itself; the running character stays the one the game talks to.
            PlayerController? running = PlayerController.For(World);
            clone = World.Instantiate(dataManager.GetCharacterTemplate(storeItemIndex));
            clone.GetComponent<PlayerController>()?.ActivatePowerUp(PowerUpTypes.CoinMagnet, false);
            PlayerController.Keep(World, running);
            spot = storeCharacterPreviewTransform;
        }

        if (storeStageShadow != null)
        {
            storeStageShadow.position = storeSelectingPowerUp ? storePowerUpShadowPosition : storeCharacterShadowPosition;
            storeStageShadow.size = storeSelectingPowerUp ? storePowerUpShadowSize : storeCharacterShadowSize;
        }

        if (spot != null)
        {
            // It rides with the spot's parent (the camera), so it stays on its spot on the screen also when
            // the camera moves on after the store opened (from the end of a run it is still settling).
            if (spot.Parent != null) clone.Transform.SetParent(spot.Parent);
            clone.Transform.LocalScale = spot.LocalScale;
            clone.Transform.Position = spot.Position;
            clone.Transform.Rotation = spot.Rotation;
        }

        int layer = World.Layers.NameToLayer(useEngineUI ? "UI" : "GUI");
        if (layer >= 0)
        {
            clone.Layer = layer;
            ChangeLayers(clone.Transform, layer);
        }

        // The preview runs no game logic: only its looks and its shapes stay.
        previewComponents.Clear();
        clone.GetComponentsInChildren(previewComponents);
        for (int i = 0; i < previewComponents.Count; i++)
        {
            Component c = previewComponents[i];
            if (c is Renderer or Collider or RigidBody) continue;
            c.Enabled = false;
        }
        previewComponents.Clear();
        // A character shows its idle pose.
        PlayerAnimation? animation = clone.GetComponent<PlayerAnimation>();
        if (animation != null)
        {
            ClipPlayer? clips = clone.GetComponent<ClipPlayer>();
            if (clips != null) clips.Enabled = true;
            // A character on a state machine stands in the machine's first state, its idle.
            Animator? machine = animation.useStateMachine ? clone.GetComponent<Animator>() : null;
            if (machine != null) machine.Enabled = true;
            animation.Idle();
        }
        RigidBody? body = clone.GetComponent<RigidBody>();
        if (body != null) body.isKinematic = true;

        storeItemPreview = clone;
    }

    /// <summary>Shows the next (or previous) item, wrapping around; an owned character browsed to is selected at once.</summary>
    public void RotateStoreItem(bool next)
    {
        int index = storeItemIndex + (next ? 1 : -1);
        if (storeSelectingPowerUp)
        {
            storeItemIndex = index % PowerUpTraits.Count;
            if (storeItemIndex < 0) storeItemIndex = PowerUpTraits.Count - 1;
        }
        else
        {
            int count = dataManager.GetCharacterCount();
            storeItemIndex = index % count;
            if (storeItemIndex < 0) storeItemIndex = count - 1;
            gameManager.SelectCharacter(storeItemIndex);
        }
        RefreshStoreGUI();
        RefreshStoreItem();
    }

    /// <summary>Buys the item shown when the coins suffice (the game flow controller checks them); a bought character is selected.</summary>
    public void PurchaseStoreItem()
    {
        if (storeSelectingPowerUp)
        {
            gameManager.UpgradePowerUp((PowerUpTypes)storeItemIndex);
        }
        else
        {
            gameManager.PurchaseCharacter(storeItemIndex);
            gameManager.SelectCharacter(storeItemIndex);
        }
        RefreshStoreGUI();
    }

    /// <summary>Switches between characters and power-ups, starting at the first of them.</summary>
    public void TogglePowerUpVisiblity()
    {
        storeItemIndex = 0;
        storeSelectingPowerUp = !storeSelectingPowerUp;
        RefreshStoreGUI();
        RefreshStoreItem();
    }

    /// <summary>The store is left (or its item changes): the preview goes at once.</summary>
    public void RemoveStoreItemPreview()
    {
        if (storeItemPreview == null) return;
        // Destroyed at the end of the frame; hidden now so that it is not drawn beside its successor.
        if (!storeItemPreview.IsDestroyed)
        {
            storeItemPreview.SetActive(false);
            World.Destroy(storeItemPreview);
        }
        storeItemPreview = null;
    }
}
