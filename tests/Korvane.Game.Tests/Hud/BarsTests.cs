/*
 * Checks what the HUD draws over characters and the two widgets that show amounts: floating bars,
 * damage numbers and bars made of cells. The floating bar tests build a HudRig, start the match,
 * change a character or weapon and then run frames, because the HUD picks up a change only when a
 * frame runs. The damage number and cell tests need no match, so they use a bare FakeClient and
 * put only the tested component in it. Each rig or client is disposed at the end of its test,
 * which restores the engine context for the next one.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Fakes;
using Korvane.Game.Tests.Player;
using Korvane.Hud;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Hud;

public sealed class BarsTests
{
    private static FloatingBar BarOf(HudRig rig, PlayerController owner)
    {
        var children = new List<UIElement>();
        rig.Hud.FloatingUIPanel!.GetChildren(children);
        // Children without a FloatingBar are skipped. Single throws on no match and on two, so
        // each lookup also checks that the character has exactly one bar.
        return children.Select(c => c.GetComponent<FloatingBar>()).Single(b => b is not null && b.Owner == owner)!;
    }

    [Fact]
    public void Every_character_gets_a_bar_with_its_name_and_another_players_health_stays_hidden()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(5);
        var me = rig.Mine;
        // Spawned straight through NetworkView as an object that is not ours. The name expected
        // below is that of the rig's player 2.
        var other = rig.Client.Context.Build(() =>
            NetworkView.Spawn(new TestObject(900, CharacterTemplates.PlayerTemplateName, [0, 0], 2, isMine: false), new Vector2(3, 0.02f), 0))
            .GetComponent<PlayerController>()!;
        rig.Frames(3);

        var mine = BarOf(rig, me);
        var theirs = BarOf(rig, other);
        Assert.Equal("Me", mine.PlayerNameText!.Text);
        Assert.Equal(mine.NameTextColorOwner, mine.PlayerNameText.Color);
        Assert.Equal("Other", theirs.PlayerNameText!.Text);
        Assert.Equal(Color.White, theirs.PlayerNameText.Color);

        // Health: ours shows it; theirs lost its health bar, but shows the shield while there is one.
        Assert.NotNull(mine.HpBarObj);
        Assert.Null(theirs.HpBarObj);
        // The two changes cover opposite cases: our character has health but no shield, so its
        // shield bar must hide, while the other has a shield and must show it without a health
        // bar.
        me.Health = 50;
        other.Shield = 40;
        rig.Frame();
        Assert.Equal(50f / me.CurCharacter!.Data!.MaxHealth, mine.HpFill!.FillAmount, 4);
        Assert.False(mine.ShieldBarObj!.ActiveSelf);
        Assert.True(theirs.ShieldBarObj!.ActiveSelf);
        Assert.Equal(40f / other.MaxShield, theirs.ShieldFill!.FillAmount, 4);

        // The bar sits over its character on screen.
        var screen = Camera2D.Main!.WorldToScreen(other.Transform.Position + new Vector2(0, theirs.YOffset));
        var rect = theirs.GetComponent<UIElement>()!.ScreenRect;
        // Compares the middle of the bar with the character's screen position, both rounded to
        // whole pixels.
        Assert.Equal(screen.X, rect.X + (rect.Width / 2), 0);

        // A dead character's bar goes.
        other.IsDead = true;
        // The bar is kept in a variable from before, since BarOf would throw once it is gone. A
        // destroyed engine object converts to false, which is what the next line tests.
        rig.Frames(2);
        Assert.False(theirs);
    }

    [Fact]
    public void Bars_of_characters_standing_together_stack_instead_of_covering_each_other()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(5);
        var me = rig.Mine;
        // Puts each character at the height of our own, so that only the distance along X decides
        // whether the bars compete for the same place.
        PlayerController Spawn(int id, float x) => rig.Client.Context.Build(() =>
            NetworkView.Spawn(new TestObject(id, CharacterTemplates.PlayerTemplateName, [0, 0], 2, isMine: false), new Vector2(x, me.Transform.Position.Y), 0))
            .GetComponent<PlayerController>()!;
        var near = Spawn(900, me.Transform.Position.X + 0.4f);
        var nearer = Spawn(901, me.Transform.Position.X - 0.3f);
        var far = Spawn(902, me.Transform.Position.X + 7f);
        rig.Frames(3);

        var bars = new[] { BarOf(rig, me), BarOf(rig, near), BarOf(rig, nearer), BarOf(rig, far) };
        for (int i = 0; i < bars.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a bar with itself: four bars
            // give six pairs.
            for (int j = i + 1; j < bars.Length; j++)
            {
                var a = bars[i].Box;
                var b = bars[j].Box;
                // Boxes overlap only if they do so on both axes. The comparisons are strict, so
                // boxes that just touch pass: one ending at X 100 and one starting at 100 are
                // clear of each other.
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"bar {i} {a} covers bar {j} {b}");
            }
        }

        // The own bar stays over its character, and so does one with room of its own; the others are
        // lifted above, in the same column, and drawn fainter.
        float Offset(FloatingBar bar, PlayerController owner)
        {
            var at = Camera2D.Main!.WorldToScreen(owner.Transform.DrawnPosition + new Vector2(0, bar.YOffset));
            var r = bar.GetComponent<UIElement>()!.ScreenRect;
            // Screen Y grows downwards, so a lifted bar gives a positive result: with the anchor
            // at 300 and the bar's bottom edge at 280, the offset is 20 pixels. Zero means it sits
            // right on its anchor.
            return at.Y - (r.Y + r.Height);
        }

        Assert.Equal(0, Offset(bars[0], me), 1);
        Assert.Equal(0, Offset(bars[3], far), 1);
        Assert.True(Offset(bars[1], near) > 10 && Offset(bars[2], nearer) > 10, "the bars beside the own one were not lifted");
        Assert.Equal(FloatingBarStack.LiftedAlpha, bars[1].GetComponent<CanvasGroup>()!.Alpha);
        // The far bar was never lifted and has no CanvasGroup at all, whereas a bar that has come
        // down again keeps its group with alpha back at 1, as checked at the end.
        Assert.Null(bars[3].GetComponent<CanvasGroup>());

        // Once apart, a bar goes back down over its character, at full strength.
        nearer.IsDead = true;
        // Both neighbours have to go before the bar can drop: one dies, and our own character
        // moves 14 units left. The far character is still 6.6 units away, too far to matter.
        me.Transform.Position += new Vector2(-14f, 0);
        rig.Frames(2);
        Assert.Equal(0, Offset(bars[1], near), 1);
        Assert.Equal(1f, bars[1].GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void With_enemy_health_shown_other_players_keep_their_health_bar()
    {
        // The rule is set in configure, which the rig runs before it adds the HUD, so bars are
        // built with the rule already in force. The with expression keeps the other rules as they
        // were.
        using var rig = new HudRig(configure: g => g.Rules = g.Rules with { ShowEnemyHealth = true });
        rig.Start();
        rig.Frames(2);
        var other = rig.Client.Context.Build(() =>
            NetworkView.Spawn(new TestObject(901, CharacterTemplates.PlayerTemplateName, [0, 0], 2, isMine: false), new Vector2(3, 0.02f), 0))
            .GetComponent<PlayerController>()!;
        rig.Frames(3);
        Assert.NotNull(BarOf(rig, other).HpBarObj);
    }

    [Theory]
    [InlineData(0.4f, 5, true)]
    [InlineData(1f, 5, false)]   // ready to fire: nothing to show
    [InlineData(0.4f, 0, false)] // no ammunition: nothing to wait for
    public void The_rate_of_fire_indicator_shows_only_between_shots_with_ammunition(float progress, int ammo, bool shown)
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        var weapon = rig.Arm(rig.Mine);
        // Set after Arm, which runs a frame of its own. The weapon has no owner and never fires,
        // so these values stand until the indicator reads them in the next frame.
        weapon.CurFireRate = progress;
        weapon.CurAmmo = ammo;
        rig.Frame();
        var indicator = BarOf(rig, rig.Mine).RateOfFireIndicator!;
        Assert.Equal(shown, indicator.GameObject.ActiveSelf);
        // The value is kept up to date even in the cases where the indicator is hidden.
        Assert.Equal(progress, indicator.Value, 4);
    }

    [Fact]
    public void A_damage_popup_shows_the_number_rises_fades_and_goes_back_to_its_pool()
    {
        using var client = new FakeClient();
        // The pool below refers to the template by name, so it is registered first.
        DamagePopup.RegisterTemplate(client.Context);
        var pooler = client.Context.Build(() =>
        {
            var p = new GameObject("Pooler").AddComponent<ObjectPooler>();
            p.Pools = [new Pool(DamagePopup.TemplateName, DamagePopup.TemplateName, 2)];
            return p;
        });
        // One step lets the pooler start up before anything is asked of it.
        client.Loop.RunFor(0.05, 0.05);

        var go = pooler.Spawn(DamagePopup.TemplateName, new Vector2(4, 2))!;
        var popup = go.GetComponent<DamagePopup>()!;
        // Takes the random shift away before Set, so the position can be compared exactly.
        popup.RandomPos = Vector2.Zero;
        popup.Set(37);
        Assert.Equal("37", popup.DamageText!.Text);
        Assert.Equal(new Vector2(4, 2), go.Transform.Position);

        // The checks fall at 0.3, 0.7 and 1.0 seconds after Set: risen by more than 0.2 without
        // drifting sideways, then less than half opaque, then switched off for reuse.
        client.Loop.RunFor(0.3, 0.05);
        Assert.Equal(4f, go.Transform.Position.X);
        Assert.True(go.Transform.Position.Y > 2.2f);
        client.Loop.RunFor(0.4, 0.05);
        Assert.True(popup.DamageText.Color.A < 0.5f);
        client.Loop.RunFor(0.3, 0.05);
        Assert.False(go.ActiveSelf);

        // Jitter stays inside its range.
        var again = pooler.Spawn(DamagePopup.TemplateName, Vector2.Zero)!.GetComponent<DamagePopup>()!;
        again.RandomPos = new Vector2(0.5f, 0.2f);
        again.Set(5);
        var at = again.Transform.Position;
        Assert.InRange(at.X, -0.5f, 0.5f);
        Assert.InRange(at.Y, -0.2f, 0.2f);
    }

    /// <summary>
    /// One Fillbar with the given number of cells on its own client. The three sprites must differ,
    /// as Show tells the cells apart by them.
    /// </summary>
    private sealed class Cells : IDisposable
    {
        public Cells(int count, bool reverse = false)
        {
            Client = new FakeClient();
            var catalog = AssetCatalog.Current;
            Bar = Client.Context.Build(() =>
            {
                var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
                var bar = canvas.GameObject.AddComponent<Fillbar>();
                bar.Filled = catalog.GetSprite("ui.cell.full");
                bar.Half = catalog.GetSprite("ui.cell.half");
                bar.Empty = catalog.GetSprite("ui.cell.empty");
                bar.Reverse = reverse;
                for (int i = 0; i < count; i++)
                {
                    bar.Images.Add(canvas.AddChild<Image>("Cell" + i));
                }

                return bar;
            });
        }

        public FakeClient Client { get; }

        public Fillbar Bar { get; }

        /// <summary>Each cell as F (full), H (half) or E (empty), after a frame.</summary>
        public string Show(float value, float max, float min = 0)
        {
            Bar.Value = value;
            Bar.MaxValue = max;
            Bar.MinValue = min;
            // All three values are set before the single step, so the bar sees them together and
            // not one after another.
            Client.Loop.RunFor(0.02, 0.02);
            // Read from the first cell to the last, also for a reversed bar. A question mark means
            // that a cell has none of the three sprites, which fails any comparison here.
            return string.Concat(Bar.Images.Select(i => i.Sprite == Bar.Filled ? "F" : i.Sprite == Bar.Half ? "H" : i.Sprite == Bar.Empty ? "E" : "?"));
        }

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public void Fill_bar_cells_full_half_and_empty_with_the_edges_at_a_tenth()
    {
        using var cells = new Cells(4);

        // Four cells over 0 … 4, so a value is its own cell count, exactly.
        Assert.Equal("FFEE", cells.Show(2 + Fillbar.CellMargin, 4));       // cell 2 at exactly i + 0.1: empty
        Assert.Equal("FFFE", cells.Show(2 + (1 - Fillbar.CellMargin), 4)); // cell 2 at exactly i + 0.9: full
        Assert.Equal("FFHE", cells.Show(2.5f, 4));
        Assert.Equal("EEEE", cells.Show(0, 4));
        Assert.Equal("FFFF", cells.Show(4, 4));

        // The worked example: five cells, 50 of 100.
        using var five = new Cells(5);
        // Half of five cells is 2.5: cells 0 and 1 are full, cell 2 is half covered, and the last
        // two are empty.
        Assert.Equal("FFHEE", five.Show(50, 100));
    }

    [Fact]
    public void A_reversed_bar_fills_from_the_end_and_a_change_of_the_minimum_alone_does_not_redraw()
    {
        using var cells = new Cells(5, reverse: true);
        Assert.Equal("EEHFF", cells.Show(50, 100));
        // With the minimum at 40 the bar holds 10/60 of 5 cells, about 0.83, which would draw as
        // EEEEH. The old picture staying shows that no redraw took place.
        Assert.Equal("EEHFF", cells.Show(50, 100, min: 40));
        Assert.Equal(10f / 60 * 5, cells.Bar.FinalValue, 3);       // worked out, but not drawn
        // 11/60 of 5 cells is about 0.917, past the 0.9 edge, so the last cell counts as full and
        // not half.
        Assert.Equal("EEEEF", cells.Show(51, 100, min: 40)); // redrawn once the value moves: 11/60 of 5 cells
    }
}
