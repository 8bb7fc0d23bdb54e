#!/usr/bin/env python3
"""Start-up of the game: from the command to an interactive main menu, and resident memory in the menu.

Publishes the game as it ships (Release, ahead-of-time compiled for this machine, into
benchmarks/startup/bin) and runs it several times with a fresh settings folder each time, on the display in
DISPLAY or on an Xvfb of its own. For each run it records the wall time from launching the process to
the later of the log lines "main menu open" (written on the menu's second frame, when it takes input)
and "first frame presented" (the window has shown a frame; in the window the menu's first two frames are
stepped before the first is drawn, and that first draw, which loads the menu's pictures and glyphs, is
part of the start), then lets the menu sit (it connects to the room server it started) and reads the process's
resident set size. Prints each run and the median; the figures are what this machine measured.
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "bin")
GAME = os.path.join(OUT, "Korvane")
READY = "main menu open"
# The menu says it is open on its second frame, which the window may not have drawn yet: the start ends
# with the first frame presented once the menu is open.
PRESENTED = "first frame presented"


def rss_mb(pid):
    with open(f"/proc/{pid}/status", encoding="ascii") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024.0
    return float("nan")


def start_display():
    if os.environ.get("DISPLAY"):
        return None, os.environ["DISPLAY"]
    if shutil.which("Xvfb") is None:
        sys.exit("no DISPLAY and no Xvfb: install xvfb or run on a desktop")
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"],
                            pass_fds=[write], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    number = os.read(read, 16).decode().strip()
    os.close(read)
    return xvfb, ":" + number


def one_run(display, settle, extra):
    settings = tempfile.mkdtemp(prefix="korvane-startup-")
    env = dict(os.environ, DISPLAY=display, ALSOFT_DRIVERS=os.environ.get("ALSOFT_DRIVERS", "null"))
    began = time.monotonic()
    game = subprocess.Popen([GAME, "--settings-dir", settings] + extra, env=env, stdout=subprocess.PIPE,
                            stderr=subprocess.STDOUT, text=True, bufsize=1)
    ready = threading.Event()
    ready_at = [None]
    lines = []

    menu_open = [None]
    presented = [None]

    def read():
        for line in game.stdout:
            lines.append(line.rstrip())
            now = time.monotonic() - began
            if READY in line and menu_open[0] is None:
                menu_open[0] = now
            if PRESENTED in line and presented[0] is None:
                presented[0] = now
            if ready_at[0] is None and menu_open[0] is not None and presented[0] is not None:
                # Both have happened: the menu is on the screen from the later of the two.
                ready_at[0] = max(menu_open[0], presented[0])
                ready.set()

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    try:
        if not ready.wait(60):
            raise RuntimeError("the menu never opened:\n" + "\n".join(lines[-20:]))
        time.sleep(settle)
        memory = rss_mb(game.pid)
        connected = any("room server" in l for l in lines)
    finally:
        game.send_signal(signal.SIGTERM)
        try:
            game.wait(10)
        except subprocess.TimeoutExpired:
            game.kill()
        shutil.rmtree(settings, ignore_errors=True)
    return ready_at[0], memory, connected


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--runs", type=int, default=5, help="number of launches (default 5)")
    parser.add_argument("--settle", type=float, default=4.0, help="seconds in the menu before memory is read (default 4)")
    parser.add_argument("--no-build", action="store_true", help="use the published game as it is")
    parser.add_argument("--jit", action="store_true", help="measure the plain Release build (compiled at run time) instead")
    parser.add_argument("--game", action="append", default=None,
                        help="measure this build of the game (its Korvane program) instead; implies --no-build. Given more than "
                             "once, the builds take turns, one launch each, and each gets its own line of figures")
    args, extra = parser.parse_known_args()
    global GAME
    if args.game:
        games = [os.path.abspath(g) for g in args.game]
        args.no_build = True
    else:
        games = None
    project = os.path.join(ROOT, "src", "Korvane.Desktop")
    if args.jit and not args.game:
        GAME = os.path.join(project, "bin", "Release", "net10.0", "Korvane")
        if not args.no_build:
            subprocess.run(["dotnet", "build", project, "-c", "Release", "-v", "q", "-nologo"], check=True)
    elif not args.no_build and not args.game:
        rid = {"x86_64": "linux-x64", "aarch64": "linux-arm64"}.get(os.uname().machine, "linux-x64")
        subprocess.run(["dotnet", "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false",
                        "-p:PublishReadyToRun=true", "-o", OUT, "-v", "q", "-nologo"], check=True)
    games = games or [GAME]
    print(f"{', '.join(games)}; load average {os.getloadavg()[0]:.1f} on {os.cpu_count()} processors")
    xvfb, display = start_display()
    try:
        times = {g: [] for g in games}
        memories = {g: [] for g in games}
        for g in games:
            GAME = g
            one_run(display, 0.5, extra)  # warm the disk cache: the first launch after a build reads everything cold
        for i in range(args.runs):
            for g in games:
                GAME = g
                t, m, _ = one_run(display, args.settle, extra)
                times[g].append(t)
                memories[g].append(m)
                name = f" {g}" if len(games) > 1 else ""
                print(f"run {i + 1}{name}: menu open after {t * 1000:.0f} ms, resident {m:.0f} MB after {args.settle:g} s in the menu")
        for g in games:
            name = f" {g}" if len(games) > 1 else ""
            print(f"median{name}: menu open after {statistics.median(times[g]) * 1000:.0f} ms (max {max(times[g]) * 1000:.0f} ms), "
                  f"resident {statistics.median(memories[g]):.0f} MB (max {max(memories[g]):.0f} MB)")
        print(f"load average at the end {os.getloadavg()[0]:.1f}")
    finally:
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()


if __name__ == "__main__":
    main()
