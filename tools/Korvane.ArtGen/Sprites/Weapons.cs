using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Guns seen from the side pointing right (pivot at the grip), their HUD icons, projectiles and muzzle flash.</summary>
public static class Weapons
{
    private static readonly Col Steel = Col.Hex("8d99ae");
    private static readonly Col DarkSteel = Col.Hex("4a5270");
    private static readonly Col Wood = Col.Hex("b0662f");
    private static readonly Col Grip = Col.Hex("3a3550");

    private sealed record Gun(string Id, string What, int W, int H, (float X, float Y) GripAt, (float X, float Y) Muzzle, Action<Painter> Draw);

    private static readonly Gun[] Guns =
    [
        new("pistol", "pistol, the starting sidearm", 48, 32, (14, 20), (44, 11.5f), Pistol),
        new("smg", "SMG: fast, low damage", 62, 34, (19, 20), (60, 13), Smg),
        new("shotgun", "pump shotgun: a fan of pellets", 82, 30, (25, 18), (80, 10.5f), Shotgun),
        new("rifle", "assault rifle", 90, 34, (30, 20), (88, 13.5f), Rifle),
        new("sniper", "sniper rifle: long range", 114, 32, (32, 20), (112, 13.5f), Sniper),
        new("launcher", "rocket launcher", 98, 36, (43, 24), (96, 15), Launcher),
        new("grenadelauncher", "grenade launcher: lobbed bouncing grenades", 86, 36, (26, 24), (82, 14), GrenadeLauncher),
    ];

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Weapons";
        foreach (var g in Guns)
        {
            // A margin all round keeps the outline of the stock and the muzzle inside the picture.
            const float Pad = 5;
            var w = g.W + (int)Pad * 2;
            var h = g.H + (int)Pad * 2;
            var c = new Canvas(w, h, 3);
            g.Draw(new Painter(c) { Outline = 2.5f, ShadeWidth = 3, RimWidth = 1.5f, Root = Affine.Translate(Pad, Pad) });
            var def = book.Add($"weapon.{g.Id}", "weapons", c.Resolve(), ((g.GripAt.X + Pad) / w, 1 - (g.GripAt.Y + Pad) / h), $"{g.What}; pivot at the grip, `muzzle` = barrel end");
            def.Extra["muzzle"] = [g.Muzzle.X + Pad, h - (g.Muzzle.Y + Pad)];
        }

        book.CurrentSection = "Weapon HUD icons";
        foreach (var g in Guns)
        {
            book.Add($"icon.weapon.{g.Id}", "icons", Icon(g), (0.5f, 0.5f), $"HUD picture of the {g.Id}");
        }

        book.CurrentSection = "Projectiles and muzzle flash";
        Projectiles(book);
    }

    private static Image Icon(Gun g)
    {
        const int W = 128, H = 64;
        var k = MathF.Min((W - 12f) / g.W, (H - 12f) / g.H);
        var c = new Canvas(W, H, 2);
        var p = new Painter(c) { Root = Affine.Scale(k, k).Then(Affine.Translate((W - g.W * k) / 2, (H - g.H * k) / 2)), Outline = 2.2f, ShadeWidth = 3, RimWidth = 1.5f };
        g.Draw(p);
        return c.Resolve();
    }

    private static void Pistol(Painter p)
    {
        var orange = Col.Hex("ff8b2e");
        p.Part(Polygon.Of(2, 10, 15, 21, 15, 19, 29, 8, 29), orange);
        p.Part(new Ring(22, 19, 3.6f, 1.1f).Within(RoundRect.Ltrb(17, 18, 28, 25, 0)), Grip, shade: false, rim: false);
        p.Part(RoundRect.Ltrb(8, 13, 36, 18, 1.5f), DarkSteel);
        p.Part(RoundRect.Ltrb(7, 7, 43, 14, 2), Steel);
        p.Inner(Stroke.Line(0.7f, 12, 10, 12, 12, 15, 10, 15, 12, 18, 10, 18, 12), Steel.Shade(-0.3f));
    }

    private static void Smg(Painter p)
    {
        var teal = Col.Hex("25c4b4");
        p.Part(RoundRect.Ltrb(2, 10, 14, 15, 2), Grip);
        p.Part(RoundRect.Ltrb(28, 16, 35, 31, 1.5f).Rotate(0.12f, 31, 16), Grip);
        p.Part(Polygon.Of(2, 15, 17, 22, 17, 21, 28, 13, 28), Grip);
        p.Part(RoundRect.Ltrb(48, 11, 60, 15, 1.5f), DarkSteel);
        p.Part(RoundRect.Ltrb(12, 8, 50, 18, 3), teal);
        p.Inner(RoundRect.Ltrb(38, 10.5f, 47, 12.5f, 1), teal.Shade(0.4f));
    }

    private static void Shotgun(Painter p)
    {
        p.Part(Polygon.Of(2, 2, 10, 20, 8, 20, 17, 4, 22), Wood);
        p.Part(Polygon.Of(1.5f, 21, 15, 28, 15, 27, 24, 20, 24), Grip);
        p.Part(RoundRect.Ltrb(24, 7, 80, 12, 1.5f), Steel);
        p.Part(RoundRect.Ltrb(24, 12, 70, 15, 1), DarkSteel);
        p.Part(RoundRect.Ltrb(18, 6, 37, 17, 2), DarkSteel);
        p.Part(RoundRect.Ltrb(44, 12, 66, 18, 2.5f), Wood.Shade(0.1f));
        for (var x = 48; x < 64; x += 4)
        {
            p.Inner(Stroke.Line(0.6f, x, 13.5f, x, 16.5f), Wood.Shade(-0.3f));
        }
    }

    private static void Rifle(Painter p)
    {
        var olive = Col.Hex("7aa53a");
        p.Part(Polygon.Of(2, 2, 11, 22, 10, 22, 18, 4, 23), Grip);
        p.Part(Polygon.Of(2, 40, 16, 48, 16, 52, 29, 44, 31), Grip.Shade(0.1f));
        p.Part(Polygon.Of(1.5f, 25, 17, 32, 17, 31, 27, 23, 27), Grip);
        p.Part(RoundRect.Ltrb(66, 12, 88, 15, 1), DarkSteel);
        p.Part(RoundRect.Ltrb(20, 9, 70, 18, 2.5f), olive);
        p.Part(RoundRect.Ltrb(33, 5, 45, 9.5f, 1.5f), DarkSteel);
        p.Inner(RoundRect.Ltrb(54, 11, 66, 13, 1), olive.Shade(0.35f));
    }

    private static void Sniper(Painter p)
    {
        var navy = Col.Hex("3a4fb8");
        p.Part(Polygon.Of(2, 2, 10, 24, 10, 24, 18, 6, 24), navy.Shade(-0.25f));
        p.Part(Polygon.Of(1.5f, 27, 17, 34, 17, 33, 27, 25, 27), Grip);
        p.Part(RoundRect.Ltrb(50, 11.5f, 112, 15, 1.2f), DarkSteel);
        p.Part(RoundRect.Ltrb(104, 10.5f, 112, 16, 1.2f), Grip);
        p.Part(RoundRect.Ltrb(22, 9, 60, 18, 2.5f), navy);
        p.Part(RoundRect.Ltrb(38, 6.5f, 42, 10, 0.5f), Grip, shade: false, rim: false);
        p.Part(RoundRect.Ltrb(28, 1.5f, 54, 7.5f, 3), Grip);
        p.Detail(new Ellipse(53, 4.5f, 1.6f, 2.6f), Col.Hex("5ee0ff"), 1f);
    }

    private static void Launcher(Painter p)
    {
        var red = Col.Hex("e0493c");
        p.Part(Polygon.Of(1.5f, 40, 21, 47, 21, 46, 33, 38, 33), Grip);
        p.Part(RoundRect.Ltrb(52, 2.5f, 62, 8.5f, 1.5f), DarkSteel);
        p.Part(RoundRect.Ltrb(5, 9, 18, 21, 2), DarkSteel);
        var tube = RoundRect.Ltrb(14, 7.5f, 88, 22.5f, 4);
        p.Part(tube, red);
        foreach (var x in new[] { 30f, 70f })
        {
            p.Inner(RoundRect.Ltrb(x, 7, x + 5, 23, 0).Within(tube), Col.Hex("ffd23f"));
        }

        p.Part(RoundRect.Ltrb(84, 5, 96, 25, 2.5f), DarkSteel);
        p.Flat(new Ellipse(96, 15, 1.5f, 6), Grip);
    }

    private static void GrenadeLauncher(Painter p)
    {
        var green = Col.Hex("3f9a5a");
        p.Part(Polygon.Of(2, 2, 13, 20, 12, 20, 20, 4, 25), Grip);
        p.Part(Polygon.Of(1.5f, 22, 19, 30, 19, 29, 33, 20, 33), Grip);
        p.Part(RoundRect.Ltrb(38, 6, 82, 21, 5), green);
        p.Part(RoundRect.Ltrb(76, 5, 84, 22, 2.5f), DarkSteel);
        p.Part(new Circle(34, 17, 10.5f), Col.Hex("ff9f1c"));
        for (var i = 0; i < 6; i++)
        {
            var a = i * M.Tau / 6;
            p.Detail(new Circle(34 + MathF.Cos(a) * 6, 17 + MathF.Sin(a) * 6, 2f), Col.Hex("7a4a10"), 0.8f);
        }

        p.Inner(RoundRect.Ltrb(50, 8.5f, 72, 10.5f, 1), green.Shade(0.4f));
    }

    private static void Projectiles(SpriteBook book)
    {
        const string Sheet = "weapons";
        var glowY = Col.Hex("ffd23f");

        (float, float) Pv(float px, float py, int w, int h, int pad) => ((px * w + pad) / (w + 2 * pad), (py * h + pad) / (h + 2 * pad));

        Image Draw(int w, int h, Action<Painter> f, int pad = 0)
        {
            var c = new Canvas(w + 2 * pad, h + 2 * pad, 3) { Origin = (pad, pad) };
            f(new Painter(c) { Outline = 1.8f, ShadeWidth = 2, RimWidth = 1 });
            return c.Resolve();
        }

        book.Add("proj.bullet", Sheet, Draw(24, 12, p =>
        {
            p.Canvas.Fill(new Capsule(2, 6, 14, 6, 0.5f, 2.6f), glowY.WithAlpha(0.55f));
            p.Glow(new Capsule(13, 6, 19, 6, 2.6f), glowY.WithAlpha(0.6f), 3);
            p.Detail(new Capsule(13, 6, 19, 6, 2.6f), Col.Hex("fff6c2"), 1.3f);
        }), (0.8f, 0.5f), "pistol and SMG bullet with a short trail; pivot at the head");

        book.Add("proj.pellet", Sheet, Draw(12, 12, p =>
        {
            p.Glow(new Circle(6, 6, 2.6f), Col.Hex("ff9f1c", 0.7f), 3);
            p.Detail(new Circle(6, 6, 2.6f), Col.Hex("ffe08a"), 1.2f);
        }), (0.5f, 0.5f), "shotgun pellet");

        book.Add("proj.rifle", Sheet, Draw(32, 10, p =>
        {
            p.Canvas.Fill(new Capsule(2, 5, 22, 5, 0.4f, 2.2f), Col.Hex("ffb347", 0.6f));
            p.Glow(new Capsule(18, 5, 28, 5, 2.2f), Col.Hex("ffb347", 0.6f), 3);
            p.Detail(new Capsule(18, 5, 28, 5, 2.2f), Col.Hex("fff0d0"), 1.2f);
        }, 3), Pv(0.85f, 0.5f, 32, 10, 3), "rifle round: longer, orange trail");

        book.Add("proj.sniper", Sheet, Draw(72, 10, p =>
        {
            p.Canvas.Fill(new Capsule(1, 5, 66, 5, 0.3f, 2.2f), Paint.Fn((x, y) => Col.Hex("7ff3ff", 0.15f + 0.7f * x / 72f)));
            p.Glow(new Capsule(58, 5, 68, 5, 2.2f), Col.Hex("7ff3ff", 0.7f), 3);
            p.Canvas.Fill(new Capsule(58, 5, 68, 5, 2f), Col.White);
        }), (0.94f, 0.5f), "sniper tracer: long cyan streak");

        var rocket = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var k = i;
            var name = $"proj.rocket.{i}";
            book.Add(name, Sheet, Draw(44, 20, p =>
            {
                var fl = 9 + k * 3;
                p.Glow(new Ellipse(14 - fl / 2f, 10, fl / 2f + 2, 4), Col.Hex("ff7b1c", 0.7f), 4);
                p.Canvas.Fill(new Ellipse(14 - fl / 2f, 10, fl / 2f + 2, 3.6f), Col.Hex("ffb347"));
                p.Canvas.Fill(new Ellipse(14 - fl / 3f, 10, fl / 3f + 1, 2), Col.Hex("fff3b0"));
                p.Part(Polygon.Of(1, 14, 3.5f, 21, 7, 21, 13, 14, 16.5f), Col.Hex("4a5270"));
                p.Part(RoundRect.Ltrb(16, 6.5f, 36, 13.5f, 3.5f), Col.Hex("e6ebf5"));
                p.Part(Polygon.Of(1.5f, 34, 6.5f, 41, 10, 34, 13.5f), Col.Hex("e0493c"));
                p.Inner(RoundRect.Ltrb(24, 6.8f, 27, 13.2f, 0), Col.Hex("e0493c"));
            }, 6), Pv(0.93f, 0.5f, 44, 20, 6), "rocket with flickering exhaust; pivot at the nose");
            rocket.Add(name);
        }

        book.Animate("proj.rocket", rocket, 18, true, "rocket in flight");

        book.Add("proj.grenade", Sheet, Draw(20, 22, p =>
        {
            p.Part(RoundRect.Ltrb(7, 2.5f, 13, 7, 1), Col.Hex("8d99ae"));
            p.Part(new Ring(14.5f, 4.5f, 2.6f, 0.8f), Col.Hex("c9d1e0"), shade: false, rim: false);
            var body = new Ellipse(10, 13.5f, 7, 7.5f);
            p.Part(body, Col.Hex("4caf50"));
            p.Inner(RoundRect.Ltrb(2, 12.5f, 18, 14.5f, 0).Within(body), Col.Hex("2e7d32"));
        }, 3), Pv(0.5f, 0.4f, 20, 22, 3), "thrown or launched grenade (spins in flight)");

        var flashes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var k = i;
            var name = $"fx.muzzle.{i}";
            book.Add(name, "weapons", Draw(40, 28, p =>
            {
                var s = k == 0 ? 1f : k == 1 ? 0.8f : 0.45f;
                var star = Polygon.Star(12, 14, 12 * s, 5 * s, 7, k * 0.4f);
                var cone = Polygon.Of(2, 6, 14 - 6 * s, 38 * s + 6, 14, 6, 14 + 6 * s);
                p.Glow(cone.Or(star), Col.Hex("ffb020", 0.6f * s), 5);
                p.Canvas.Fill(cone.Or(star), Col.Hex("ffc23d"));
                p.Canvas.Fill(cone.Or(star).Grow(-2.5f), Col.Hex("fff6c8"));
            }, 8), Pv(0.1f, 0.5f, 40, 28, 8), "muzzle flash, pivot at its base: place it on the weapon's muzzle point");
            flashes.Add(name);
        }

        book.Animate("fx.muzzle", flashes, 30, false, "muzzle flash: restart on every shot");

        book.CurrentSection = "HUD counters";
        book.Add("icon.grenade", "icons", Draw(40, 44, p =>
        {
            p.Root = Affine.Scale(2, 2);
            p.Outline = 2.2f;
            p.Part(RoundRect.Ltrb(7, 2.5f, 13, 7, 1), Col.Hex("8d99ae"));
            p.Part(new Ring(14.5f, 4.5f, 2.6f, 0.8f), Col.Hex("c9d1e0"), shade: false, rim: false);
            var body = new Ellipse(10, 13.5f, 7, 7.5f);
            p.Part(body, Col.Hex("4caf50"));
            p.Inner(RoundRect.Ltrb(2, 12.5f, 18, 14.5f, 0).Within(body), Col.Hex("2e7d32"));
        }, 4), (0.5f, 0.5f), "grenade count icon");
        book.Add("icon.ammo", "icons", Draw(44, 44, p =>
        {
            p.Outline = 2.2f;
            for (var i = 0; i < 3; i++)
            {
                var x = 10 + i * 12f;
                p.Part(new Capsule(x, 12, x, 22, 4.2f).Or(RoundRect.Ltrb(x - 4.2f, 18, x + 4.2f, 38, 1)), Col.Hex("ffc933"));
                p.Inner(RoundRect.Ltrb(x - 4.2f, 30, x + 4.2f, 38, 1), Col.Hex("c98a1a"));
            }
        }), (0.5f, 0.5f), "ammunition count icon");
    }
}
