/*
 * Feeds pad axes and buttons into the engine's static Input and checks what the battle and the
 * menus make of them. The battle test starts a day through StartFighting, then goes through aim,
 * shooting, zoom, a potion, speed and pause in one continuous run, so each step begins from the
 * state the last one left. The menu test stays on the first screen and checks focus and pressing.
 * Input is read when the host steps, so a change to a pad control has no effect until a Step or
 * RunFor follows it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>The gamepad in a battle and in the menus, with its input fed to the engine as the keyboard's is.</summary>
[Collection("World")]
public sealed class GamepadTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    /// <summary>
    /// The pad connection is static and outlives the test instance, so it is switched off before
    /// the world goes; otherwise a later test would start with a pad connected.
    /// </summary>
    public void Dispose()
    {
        Input.SetPadConnected(false);
        m_world.Dispose();
    }

    /// <summary>
    /// The bot is ticked only until the game runs. After that the test alone gives input, so the
    /// shots counted later come from the pad.
    /// </summary>
    private void StartFighting()
    {
        var host = m_world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot();
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        host.RunFor(1f); // past the bow's first draw
    }

    [Fact]
    public void TheStickAimsTheTriggerShootsTheShouldersZoomAndTheButtonsUseTheSlots()
    {
        var potion = Definitions.LoadAll<ItemPotionDef>(GameDataInventory.POTIONS_PATH).First();
        // Only index 1 holds a potion, matching POTION_BUTTONS[1] pressed below; the other slots
        // get null. It is set before the boot so that the battle finds it.
        PlayerHUD.s_potionSource = k => k == 1 ? new InventoryItem(potion, 3, 1, true) : null;
        StartFighting();
        var host = m_world.Host;
        var input = GameManager.Player!.PlayerInput!;
        Input.SetPadConnected(true);
        host.Step();
        Assert.False(PadAim.Active); // not used yet: the mouse has the aim

        var start = PadAim.Point;
        Input.SetPadAxis(PadAxis.LeftX, 1f);
        host.RunFor(0.5f);
        Input.SetPadAxis(PadAxis.LeftX, 0f);
        Assert.True(PadAim.Active);
        // Half a second of full stick should move the aim by 0.5 x SPEED, scaled by screen height
        // against 720. The range allows a fifth either way: at a height of 720 that is 0.4 to 0.6
        // of SPEED in pixels.
        Assert.InRange(PadAim.Point.X - start.X, 0.4f * PadAim.SPEED * Screen.height / 720f, 0.6f * PadAim.SPEED * Screen.height / 720f);
        Assert.Equal(start.Y, PadAim.Point.Y, 3);

        // Aimed at the middle of the field, the held trigger looses arrows as the held mouse does.
        Input.SetPadAxis(PadAxis.LeftX, -1f);
        // An equal push to the left undoes the first one and brings the aim back to about where it
        // started.
        host.RunFor(0.5f);
        Input.SetPadAxis(PadAxis.LeftX, 0f);
        int shots = input.ShotsFired;
        Input.SetPadButton(PadButton.RightTrigger, true);
        host.RunFor(3f);
        Input.SetPadButton(PadButton.RightTrigger, false);
        Assert.True(input.ShotsFired > shots, $"{input.ShotsFired} shots");

        Input.SetPadButton(PadButton.LeftShoulder, true);
        // The zoom follows the held shoulder: pressing starts the zoom in and releasing starts the
        // zoom out, so the state is read after each change.
        host.Step(2);
        Assert.Equal(PlayerInput.EZoomState.ZoomingIn, input.ZoomState);
        Input.SetPadButton(PadButton.LeftShoulder, false);
        host.Step(2);
        Assert.Equal(PlayerInput.EZoomState.ZoomingOut, input.ZoomState);

        var hud = GameManager.PlayerHUD!;
        Input.TapPadButton(PadAim.POTION_BUTTONS[1]);
        host.Step();
        Assert.Equal(1, hud.PotionsDrunk);

        Input.TapPadButton(PadAim.SPEED_BUTTON);
        host.Step();
        Assert.Equal(2, BattleSpeed.Speed);
        Input.TapPadButton(PadAim.PAUSE);
        host.Step();
        Assert.False(GameManager.IsGameRunning);

        // The mouse moving takes the aim back.
        Input.SetMousePosition(new Vector2(300, 300));
        // The first position only gives the engine a place to measure from; the second one, set
        // after this step, is the movement that counts.
        host.Step();
        Input.SetMousePosition(new Vector2(340, 330));
        GameManager.Instance!.ResumeGame();
        host.Step();
        Assert.False(PadAim.Active);
    }

    [Fact]
    public void InTheMenusTheDpadMovesAVisibleFocusAndSouthPressesIt()
    {
        var host = m_world.Host;
        GameBoot.Start();
        // The menu must already offer something to focus, or the D-pad press would have nowhere to
        // go.
        Assert.True(host.RunUntil(() => Selectable.Focusable().Count > 0 && !GameManager.IsGameRunning, 20f));
        host.RunFor(1f);
        Input.SetPadConnected(true);
        Input.SetPadButton(PadButton.DpadDown, true);
        host.Step();
        Input.SetPadButton(PadButton.DpadDown, false);
        host.Step();
        var focused = Selectable.focused;
        Assert.NotNull(focused);
        Assert.Equal(Selectable.focusColor, focused!.GetComponent<Image>()!.outlineColor);

        int presses = 0;
        // If the focus is on something other than a button, no listener is added, presses stays 0
        // and the last assertion fails.
        if (focused is Button b) b.onClick.AddListener(() => presses++);
        Input.TapPadButton(PadButton.South);
        host.Step();
        Assert.Equal(1, presses);
    }
}
