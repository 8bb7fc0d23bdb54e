#!/usr/bin/env python3
"""Frame time of the game's window: an empty window beside a match of 8 characters fighting.

Runs the real game (MonoGame DesktopGL, on the display in DISPLAY or on an Xvfb of its own) twice, one
after the other, on the same display at the same size, both uncapped (no pacing to a frame rate, no
vertical sync) and both writing the time of every frame (update, draw and present, measured in the
game) to a frame log:

  empty     --scene Empty: a window that draws nothing but its clear colour;
  fighting  --practice --autoplay: a practice match of 8 places, this client's character played by
            the bot brain and 7 bots, on the default map.

Each run measures a fixed number of frames once it is steady: the empty window after its warm-up
frames, the match once it has run two seconds (the loading, the waiting and the countdown are
skipped). Prints frames, mean, p50, p99 and max of each, the ratio of the p99s, and whether the
fighting window's p99 is at most 1.5 times the empty window's. The figures are what this machine measured
under its load at the time (printed with them).
"""
import argparse
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
PROJECT = os.path.join(ROOT, "src", "Korvane.Desktop")
GAME = os.path.join(PROJECT, "bin", "Release", "net10.0", "Korvane.dll")
XWD2PNG = os.path.join(ROOT, "tools", "e2e", "xwd2png.py")
TARGET_RATIO = 1.5
MEASURING = "frame log: measuring from frame"


def start_display(width, height, fbdir):
    """The display to run on: DISPLAY when set, else an Xvfb of our own (with its screen in fbdir)."""
    if os.environ.get("DISPLAY"):
        return None, os.environ["DISPLAY"]
    if shutil.which("Xvfb") is None:
        sys.exit("no DISPLAY and no Xvfb: install xvfb (and Mesa's libgl1-mesa-dri) or run on a desktop")
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", f"{width}x{height}x24",
                             "-fbdir", fbdir, "-nolisten", "tcp", "-noreset"],
                            pass_fds=[write], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    number = os.read(read, 16).decode().strip()
    os.close(read)
    if not number:
        sys.exit("Xvfb did not start")
    # A server that could not listen on its display's socket may still print its number; the game would
    # then reach another server of that number (one in another network namespace shares the socket's
    # path), whose frames are not what this measures.
    for _ in range(50):
        if os.path.exists(os.path.join(fbdir, "Xvfb_screen0")) or xvfb.poll() is not None:
            break
        time.sleep(0.1)
    if xvfb.poll() is not None or not os.path.exists(os.path.join(fbdir, "Xvfb_screen0")):
        sys.exit(f"Xvfb on :{number} did not come up")
    return xvfb, ":" + number


def check_display(xvfb, name):
    """Stops the benchmark when our own Xvfb went away during a run: the game drew elsewhere, or nowhere."""
    if xvfb is not None and xvfb.poll() is not None:
        sys.exit(f"{name}: the benchmark's Xvfb exited (code {xvfb.returncode}) during the run; its figures are not of this display")


def percentile(sorted_values, p):
    """Nearest-rank percentile of an ascending list."""
    if not sorted_values:
        return float("nan")
    rank = max(1, min(len(sorted_values), int(-(-p * len(sorted_values) // 100))))
    return sorted_values[rank - 1]


def summary(values):
    ordered = sorted(values)
    return {
        "frames": len(values),
        "mean": statistics.fmean(values) if values else float("nan"),
        "p50": percentile(ordered, 50),
        "p99": percentile(ordered, 99),
        "max": ordered[-1] if ordered else float("nan"),
    }


def run(name, display, args, frames, extra_env, timeout, work, picture=None, fbdir=None):
    """Runs the game with args until it has logged `frames` measured frames; returns their times in ms."""
    log_path = os.path.join(work, f"{name}.frames")
    settings = os.path.join(work, f"settings-{name}")
    env = dict(os.environ, DISPLAY=display, ALSOFT_DRIVERS=os.environ.get("ALSOFT_DRIVERS", "null"), NO_COLOR="1")
    env.update(extra_env)
    command = ["dotnet", GAME, "--uncapped", "--frame-log", log_path, "--measure-frames", str(frames),
               "--settings-dir", settings] + args
    output_path = os.path.join(work, f"{name}.log")
    began = time.monotonic()
    with open(output_path, "w", encoding="utf-8") as output:
        game = subprocess.Popen(command, env=env, stdout=output, stderr=subprocess.STDOUT)
        shot_taken = picture is None
        measuring_since = None
        try:
            while game.poll() is None:
                if time.monotonic() - began > timeout:
                    game.kill()
                    game.wait()
                    sys.exit(f"{name}: no result within {timeout:g} s; its log is {output_path}")
                if not shot_taken and fbdir:
                    # A few seconds into the measured frames: what the measurement is looking at.
                    if measuring_since is None and MEASURING in read_text(output_path):
                        measuring_since = time.monotonic()
                    if measuring_since is not None and time.monotonic() - measuring_since >= 3:
                        subprocess.run([sys.executable, XWD2PNG, os.path.join(fbdir, "Xvfb_screen0"), picture], check=False)
                        shot_taken = True
                time.sleep(0.2)
        finally:
            if game.poll() is None:
                game.kill()
                game.wait()
    if game.returncode != 0:
        sys.exit(f"{name}: the game exited with code {game.returncode}; its log is {output_path}:\n" + tail(output_path))
    with open(log_path, encoding="ascii") as f:
        values = [float(line) for line in f if line.strip()]
    if len(values) < frames:
        print(f"{name}: only {len(values)} of {frames} frames were measured (see {output_path})")
    return values, time.monotonic() - began, output_path


def read_text(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read()


def tail(path, lines=20):
    with open(path, encoding="utf-8", errors="replace") as f:
        return "".join(f.readlines()[-lines:])


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--frames", type=int, default=1500, help="measured frames per window (default 1500)")
    parser.add_argument("--width", type=int, default=1280, help="window width (default 1280)")
    parser.add_argument("--height", type=int, default=720, help="window height (default 720)")
    parser.add_argument("--map", type=int, default=0, help="map index of the match (default 0, the default map)")
    parser.add_argument("--lp-threads", type=int, default=None,
                        help="rendering threads of Mesa's software renderer (LP_NUM_THREADS; default: Mesa's own choice)")
    parser.add_argument("--picture", default=None,
                        help="write a picture of the fighting window halfway through its measurement (needs the script's own Xvfb)")
    parser.add_argument("--keep", default=None, help="keep the frame logs and the game logs in this folder")
    parser.add_argument("--no-build", action="store_true", help="use the Release build as it is")
    parser.add_argument("--game", default=None, help="measure this build of the game (its Korvane.dll) instead; implies --no-build")
    args = parser.parse_args()
    global GAME
    if args.game:
        GAME = os.path.abspath(args.game)
        args.no_build = True
    if args.frames < 10:
        sys.exit("--frames must be at least 10")

    if not args.no_build:
        subprocess.run(["dotnet", "build", PROJECT, "-c", "Release", "-v", "q", "-nologo"], check=True,
                       stdout=subprocess.DEVNULL)
    if not os.path.exists(GAME):
        sys.exit(f"{GAME} is not built")

    work = args.keep or tempfile.mkdtemp(prefix="korvane-frametime-")
    os.makedirs(work, exist_ok=True)
    fbdir = tempfile.mkdtemp(prefix="korvane-frametime-fb-")
    extra_env = {"LP_NUM_THREADS": str(args.lp_threads)} if args.lp_threads is not None else {}
    size = ["--width", str(args.width), "--height", str(args.height)]
    load = os.getloadavg()
    print(f"window {args.width}x{args.height}, {args.frames} measured frames each; "
          f"load average {load[0]:.1f} / {load[1]:.1f} / {load[2]:.1f} on {os.cpu_count()} processors; "
          f"LP_NUM_THREADS={extra_env.get('LP_NUM_THREADS', os.environ.get('LP_NUM_THREADS', 'default'))}")
    xvfb, display = start_display(max(args.width, 1280), max(args.height, 720), fbdir)
    try:
        # Long enough that the match outlasts the measured frames even at a few frames a second.
        match_length = max(120, min(3600, args.frames // 4 + 60))
        picture = os.path.abspath(args.picture) if args.picture and xvfb is not None else None
        if args.picture and xvfb is None:
            print("--picture needs the script's own Xvfb (unset DISPLAY); no picture is taken")
        timeout = 60 + args.frames * 0.5
        empty, empty_wall, empty_log = run("empty", display, ["--scene", "Empty"] + size, args.frames, extra_env, timeout, work)
        check_display(xvfb, "empty")
        fight, fight_wall, fight_log = run(
            "fighting", display,
            ["--practice", "--practice-map", str(args.map), "--room-size", "8", "--autoplay",
             "--match-length", str(match_length)] + size,
            args.frames, extra_env, timeout + match_length, work, picture, fbdir)
        check_display(xvfb, "fighting")
    finally:
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()
        shutil.rmtree(fbdir, ignore_errors=True)

    rows = [("empty", summary(empty), empty_wall), ("fighting", summary(fight), fight_wall)]
    print(f"{'window':<10} {'frames':>7} {'mean ms':>9} {'p50 ms':>8} {'p99 ms':>8} {'max ms':>8}   run")
    for name, s, wall in rows:
        print(f"{name:<10} {s['frames']:>7} {s['mean']:>9.2f} {s['p50']:>8.2f} {s['p99']:>8.2f} {s['max']:>8.2f}   {wall:.0f} s")
    ratio = rows[1][1]["p99"] / rows[0][1]["p99"]
    met = ratio <= TARGET_RATIO
    print(f"p99 ratio fighting / empty: {ratio:.2f} (target at most {TARGET_RATIO:g}): {'met' if met else 'not met'}")
    # What the game counted over the measured frames (draw calls, sprites, allocations, processor time).
    for name, path in (("empty", empty_log), ("fighting", fight_log)):
        for line in read_text(path).splitlines():
            if "frame log: per frame" in line or "frame log: processor time" in line:
                print(f"{name}: {line.split('frame log: ', 1)[1]}")
    errors = [line for line in read_text(fight_log).splitlines() if line.startswith("error")]
    if errors:
        print(f"the match logged {len(errors)} error lines, for example: {errors[0].strip()}")
    load = os.getloadavg()
    print(f"load average at the end {load[0]:.1f} / {load[1]:.1f} / {load[2]:.1f}")
    if picture:
        print(f"picture of the fighting window: {picture}")
    if args.keep:
        print(f"frame logs and game logs in {work}")
    else:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
