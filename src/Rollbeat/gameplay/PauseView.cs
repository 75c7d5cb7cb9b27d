/*
 * Wires the pause screen to a PauseManager on a holder node: the buttons call its methods, and it
 * shows or hides the panel and number handed to it here.
 */
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Gameplay;

/// <summary>Builds the pause panel (Resume, Restart, Home) and the count-in's number over the gameplay view.</summary>
public static class PauseView
{
    public static void Build(SceneRefs r)
    {
        MenuSprites.RegisterAll();
        var holder = Ui.Rect(r.GameplayView, "Pause", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        var pause = holder.AddComponent<PauseManager>();
        // Awake makes the same registration; doing it here lets world.Get find the manager once
        // Build returns, whether or not Awake has run.
        r.World.Register(pause);

        var panel = Panels.Panel(holder, "PAUSE");
        var card = Panels.Card(panel.node, 0, 40, 560, 700, "PAUSED", 60);
        Ui.Text(card, "Hint", 0, 190, 480, 40, "Esc or P to resume", 28, MenuColors.Soft);
        Ui.IconButton(card, "ButtonResume", 0, 60, 420, 120, MenuSprites.PillGreen, MenuSprites.IconPlay, "RESUME", pause.Resume, 42);
        Ui.IconButton(card, "ButtonRestart", 0, -90, 420, 110, MenuSprites.PillBlue, MenuSprites.IconReplay, "RESTART", pause.Restart, 38);
        Ui.IconButton(card, "ButtonHome", 0, -230, 420, 110, MenuSprites.PillPink, MenuSprites.IconHome, "HOME", pause.Home, 38);
        pause.Panel = panel;

        var count = Ui.Text(holder, "Count", 0, 120, 400, 300, "3", 220, Color4.White, bold: true, outline: new Color4(0.05f, 0.02f, 0.15f, 0.85f));
        // Only the number is switched off, since the holder's PauseManager must keep updating to
        // see the pause key. Resume shows it, and StepCountIn overwrites the "3" with the clicks
        // left.
        count.node.SetActive(false);
        pause.CountText = count;
    }
}
