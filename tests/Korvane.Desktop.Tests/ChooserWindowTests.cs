using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Plays the character and hat screens in the real window as a player does: a virtual X display of
/// exactly the window's size, pointer clicks and a key press sent through the X server's test extension,
/// pictures read back from the display. Positions are those of the menu at 1280x720.
/// </summary>
public sealed class ChooserWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly Rgba Accent = new(255, 176, 46);

    // A wait is bounded by the game's own progress, its processor time, rather than the wall clock: on a
    // loaded machine the game may get a few per cent of a core, and a screen that costs it a second of
    // work then takes a minute to appear. The wall-clock bound only catches a game that stalls.
    private static readonly TimeSpan ProgressLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan WallLimit = TimeSpan.FromMinutes(2);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-chooser-" + Guid.NewGuid().ToString("N"));
    private Process? xvfb;

    public ChooserWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        foreach (var game in outputs.Keys)
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(5000);
            }

            game.Dispose();
        }

        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }

        xvfb?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void Picking_a_character_and_a_hat_with_the_mouse_shows_them_on_the_screens_and_keeps_them()
    {
        string display = StartDisplay();
        var game = StartGame(display);
        using var x = XDisplay.Open(display, game, () => Output(game));
        WaitFor(game, "main menu open");
        x.CaptureWhen(p => MenuInFront(p) && p.DistinctColours() > 500, "the menu shows", Path.Combine(folder, "start.tga"));

        // The portrait on the play panel opens the list; the first character is the chosen one.
        x.Click(230, 374);
        var list = x.CaptureWhen(p => !MenuInFront(p) && AccentIn(p, 144, 150, 8, 330) > 600, "the character list opens with the first card outlined", Path.Combine(folder, "characters.tga"));
        Assert.True(AccentIn(list, 396, 150, 8, 330) < 60, "the second card is outlined although it is not chosen");

        // Pick the second character (the list closes), open the hats, put on the eighth hat.
        x.Click(514, 300);
        x.CaptureWhen(MenuInFront, "the list closes", Path.Combine(folder, "picked.tga"));
        x.Click(434, 374);
        x.CaptureWhen(p => !MenuInFront(p), "the hat screen opens", Path.Combine(folder, "hats-open.tga"));
        x.Click(820, 314);
        var hats = x.CaptureWhen(p => AccentIn(p, 764, 266, 6, 96) > 300 && CentroidIn(p, WizardViolet, 30, 150) is not null, "the eighth slot shows the tick frame and the preview wears the hat", Path.Combine(folder, "hats.tga"));
        Assert.True(AccentIn(hats, 640, 266, 6, 96) < 30, "a hat that is not worn has a tick frame");

        // The preview stands in its pane: the chosen body in its red, the hat in its violet above the head.
        var body = CentroidIn(hats, BrickRed, 40, 400);
        var hat = CentroidIn(hats, WizardViolet, 30, 150);
        Assert.NotNull(body);
        Assert.NotNull(hat);
        Assert.InRange(hat.Value.X, body.Value.X - 80, body.Value.X + 80);
        Assert.True(hat.Value.Y < body.Value.Y - 60, $"the hat at {hat} is not above the body at {body}");

        // Escape closes the screen; the play panel shows the new portrait and the hat.
        x.Key(XDisplay.Escape);
        var menu = x.CaptureWhen(MenuInFront, "Escape closes the hat screen", Path.Combine(folder, "menu.tga"));
        Assert.True(menu.Find(BrickRed, 40, 102, 336, 80, 80).Count() > 200, "the portrait does not show the second character");
        Assert.True(menu.Find(WizardViolet, 30, 376, 328, 116, 92).Count() > 60, "the hat button does not show the worn hat");

        Stop(game);
        Assert.DoesNotContain("error:", Output(game), StringComparison.Ordinal);

        // The choice lasts for the run: the next start begins with the first character and no hat again.
        string settings = File.ReadAllText(Path.Combine(folder, "settings.json"));
        Assert.DoesNotContain("\"character\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain("\"hat\"", settings, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Taps_released_before_the_next_frame_still_open_and_close_a_screen()
    {
        string display = StartDisplay();
        var game = StartGame(display);
        using var x = XDisplay.Open(display, game, () => Output(game));
        WaitFor(game, "main menu open");
        x.CaptureWhen(p => MenuInFront(p) && p.DistinctColours() > 500, "the menu shows", Path.Combine(folder, "tap-start.tga"));

        // Press and release back to back, as a touchpad tap or a quick key tap: both reach the game
        // between two of its frames.
        x.Tap(230, 374);
        x.CaptureWhen(p => !MenuInFront(p), "a tap on the portrait opens the character list", Path.Combine(folder, "tap-list.tga"));
        x.TapKey(XDisplay.Escape);
        x.CaptureWhen(MenuInFront, "a tap of Escape closes the list", Path.Combine(folder, "tap-closed.tga"));

        Stop(game);
        Assert.DoesNotContain("error:", Output(game), StringComparison.Ordinal);
    }

    /// <summary>No screen covers the menu: the accent line along the top of a screen's dialog is absent.</summary>
    private static bool MenuInFront(Picture p) => AccentIn(p, 400, 30, 500, 8) < 200;

    // Colours of the art: the second character's coat and the eighth hat's cloth.
    private static Rgba BrickRed => new(232, 56, 61);

    private static Rgba WizardViolet => new(75, 59, 184);

    /// <summary>Centre of the pixels near <paramref name="colour"/> in the preview pane, or null when there are fewer than <paramref name="minimum"/>.</summary>
    private static (double X, double Y)? CentroidIn(Picture picture, Rgba colour, int tolerance, int minimum)
    {
        var found = picture.Find(colour, tolerance, 114, 126, 340, 540).ToList();
        return found.Count < minimum ? null : (found.Average(p => p.X), found.Average(p => p.Y));
    }

    private static int AccentIn(Picture picture, int left, int top, int width, int height) =>
        picture.Find(Accent, 40, left, top, width, height).Count();

    private string StartDisplay()
    {
        string? server = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (server is null)
        {
            Skip.If(Environment.GetEnvironmentVariable("KORVANE_REQUIRE_DISPLAY") != "1", "Xvfb is not installed (apt-get install xvfb)");
            Assert.Fail("KORVANE_REQUIRE_DISPLAY=1 but Xvfb is not installed");
        }

        // A screen of exactly the window's size: the window sits at its origin, so window and screen
        // positions are the same.
        var info = new ProcessStartInfo(server!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in VirtualDisplay.ServerArguments(Width, Height))
        {
            info.ArgumentList.Add(arg);
        }

        xvfb = Process.Start(info)!;
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out _), "Xvfb did not start");
        return ":" + line.Result!.Trim();
    }

    private Process StartGame(string display)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(GameProcess.GamePath)!,
        };
        info.ArgumentList.Add(GameProcess.GamePath);
        foreach (string arg in new[] { "--frames", "7200", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--settings-dir", folder, "--seed", "4", "--name", "Ann", "--local-port", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        GameProcess.UseDisplay(info, display);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["NO_COLOR"] = "1";
        info.Environment.TryAdd("LP_NUM_THREADS", "2");
        var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        outputs[process] = output;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private readonly Dictionary<Process, StringBuilder> outputs = new();

    private string Output(Process p)
    {
        lock (outputs[p])
        {
            return outputs[p].ToString();
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private void WaitFor(Process game, string text)
    {
        var progress = Progress.Of(game);
        while (!Output(game).Contains(text, StringComparison.Ordinal))
        {
            if (game.HasExited || progress.Exceeded)
            {
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }

                Assert.Fail($"the game never printed \"{text}\" ({progress}); output:\n{Output(game)}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Asks the game to stop as a service manager would (it saves its settings on the way out).</summary>
    private void Stop(Process game)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", game.Id.ToString(CultureInfo.InvariantCulture) } }))
        {
            kill?.WaitForExit();
        }

        if (!game.WaitForExit(30000))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not stop after SIGTERM; output:\n{Output(game)}");
        }

        game.WaitForExit();
    }

    /// <summary>How far a wait has gone: the game's processor time and the wall time since it began.</summary>
    private sealed class Progress
    {
        private readonly Process game;
        private readonly TimeSpan startedAt;
        private readonly Stopwatch wall = Stopwatch.StartNew();

        private Progress(Process game)
        {
            this.game = game;
            startedAt = Used(game);
        }

        public static Progress Of(Process game) => new(game);

        public bool Exceeded => Used(game) - startedAt > ProgressLimit || wall.Elapsed > WallLimit;

        public override string ToString() => FormattableString.Invariant(
            $"after {wall.Elapsed.TotalSeconds:0} s, {(Used(game) - startedAt).TotalSeconds:0.0} s of the game's processor time; limits {WallLimit.TotalSeconds:0} s and {ProgressLimit.TotalSeconds:0} s");

        private static TimeSpan Used(Process game)
        {
            try
            {
                return game.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    /// <summary>A connection to an X display: fake pointer and key events, and pictures of the screen.</summary>
    private sealed class XDisplay : IDisposable
    {
        public const ulong Escape = 0xff1b;

        private const int HoldMilliseconds = 400;

        private readonly IntPtr handle;
        private readonly Process game;
        private readonly Func<string> output;

        private XDisplay(IntPtr handle, Process game, Func<string> output)
        {
            this.handle = handle;
            this.game = game;
            this.output = output;
        }

        /// <summary>Opens display <paramref name="name"/>, on which <paramref name="game"/> (printing <paramref name="output"/>) runs.</summary>
        public static XDisplay Open(string name, Process game, Func<string> output)
        {
            if (!NativeLibrary.TryLoad("libXtst.so.6", out var library))
            {
                const string Missing = "the X test extension's library is not installed (apt-get install libxtst6)";
                Skip.If(Environment.GetEnvironmentVariable("KORVANE_REQUIRE_DISPLAY") != "1", Missing);
                Assert.Fail("KORVANE_REQUIRE_DISPLAY=1 but " + Missing);
            }

            NativeLibrary.Free(library);

            IntPtr handle = XOpenDisplay(name);
            Assert.True(handle != IntPtr.Zero, $"cannot open the X display {name}");
            return new XDisplay(handle, game, output);
        }

        public void Click(int x, int y)
        {
            // The game polls the button once a frame: the press is held over several frames even when
            // the software renderer is slow.
            XTestFakeMotionEvent(handle, -1, x, y, 0);
            XFlush(handle);
            Thread.Sleep(HoldMilliseconds);
            XTestFakeButtonEvent(handle, 1, true, 0);
            XFlush(handle);
            Thread.Sleep(HoldMilliseconds);
            XTestFakeButtonEvent(handle, 1, false, 0);
            XFlush(handle);
        }

        /// <summary>A click whose press and release leave together, with no time for a frame between them.</summary>
        public void Tap(int x, int y)
        {
            XTestFakeMotionEvent(handle, -1, x, y, 0);
            XFlush(handle);
            Thread.Sleep(HoldMilliseconds);
            XTestFakeButtonEvent(handle, 1, true, 0);
            XTestFakeButtonEvent(handle, 1, false, 0);
            XFlush(handle);
        }

        /// <summary>A key press and release sent together.</summary>
        public void TapKey(ulong keysym)
        {
            uint code = XKeysymToKeycode(handle, (UIntPtr)keysym);
            XTestFakeKeyEvent(handle, code, true, 0);
            XTestFakeKeyEvent(handle, code, false, 0);
            XFlush(handle);
        }

        public void Key(ulong keysym)
        {
            uint code = XKeysymToKeycode(handle, (UIntPtr)keysym);
            XTestFakeKeyEvent(handle, code, true, 0);
            XFlush(handle);
            Thread.Sleep(HoldMilliseconds);
            XTestFakeKeyEvent(handle, code, false, 0);
            XFlush(handle);
        }

        /// <summary>Pictures of the screen until one satisfies <paramref name="condition"/> (the game draws at its own pace).</summary>
        public Picture CaptureWhen(Func<Picture, bool> condition, string what, string path)
        {
            var progress = Progress.Of(game);
            while (true)
            {
                var picture = Capture(path);
                if (condition(picture))
                {
                    return picture;
                }

                if (progress.Exceeded || game.HasExited)
                {
                    // The folder goes with the test: the last picture is kept beside it for a look.
                    string kept = Path.Combine(Path.GetTempPath(), "korvane-chooser-failed-" + Path.GetFileName(path));
                    File.Copy(path, kept, overwrite: true);
                    Assert.Fail($"timed out waiting until {what} ({progress}{(game.HasExited ? ", the game has exited" : "")}); the last picture is {kept}; the game's output:\n{output()}");
                }

                Thread.Sleep(100);
            }
        }

        /// <summary>The whole screen, saved as a TGA file at <paramref name="path"/> and read back.</summary>
        public Picture Capture(string path)
        {
            IntPtr image = XGetImage(handle, XDefaultRootWindow(handle), 0, 0, Width, Height, ~0UL, 2 /* ZPixmap */);
            Assert.True(image != IntPtr.Zero, "the screen could not be read");
            try
            {
                // XImage: width, height, xoffset, format (ints), data (pointer), then byte order ... bytes
                // per line and bits per pixel.
                IntPtr data = Marshal.ReadIntPtr(image, 16);
                int bytesPerLine = Marshal.ReadInt32(image, 44);
                int bitsPerPixel = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bitsPerPixel);
                var tga = new byte[18 + (Width * Height * 4)];
                tga[2] = 2; // uncompressed true colour
                tga[12] = Width & 0xff;
                tga[13] = Width >> 8;
                tga[14] = Height & 0xff;
                tga[15] = Height >> 8;
                tga[16] = 32;
                tga[17] = 0x28; // top-left origin, 8 alpha bits
                var row = new byte[Width * 4];
                for (int y = 0; y < Height; y++)
                {
                    Marshal.Copy(data + (y * bytesPerLine), row, 0, row.Length);
                    for (int i = 3; i < row.Length; i += 4)
                    {
                        row[i] = 255;
                    }

                    Buffer.BlockCopy(row, 0, tga, 18 + (y * row.Length), row.Length);
                }

                File.WriteAllBytes(path, tga);
                string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
                if (keep.Length > 0)
                {
                    Directory.CreateDirectory(keep);
                    File.Copy(path, Path.Combine(keep, "chooser-" + Path.GetFileName(path)), overwrite: true);
                }

                XFree(data);
            }
            finally
            {
                XFree(image);
            }

            return Picture.Load(path);
        }

        public void Dispose() => XCloseDisplay(handle);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern uint XKeysymToKeycode(IntPtr display, UIntPtr keysym);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

        [DllImport("libX11.so.6")]
        private static extern int XFree(IntPtr data);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    }
}
