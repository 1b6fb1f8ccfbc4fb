#!/usr/bin/env python3
# Start-up levers side by side: each round starts every way once, in turn, with a fresh data
# folder, and times process start to the screenshot of frame 1 on disk. The first way is the
# reference (a bare Raylib-cs window). Run under xvfb-run:
#
#   bench/startup/levers.py [ROUNDS]     (default 5; WAYS=bare,installable picks ways by name)
#
# Expects: the bench and the desktop built in Release, tools/publish-linux $LEVERS/dist (the
# installable build: composite ReadyToRun), and the bench published the same way to $LEVERS/bare
# (dotnet publish bench/Tavimo.Bench -c Release -r linux-x64 --self-contained true
# -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o $LEVERS/bare); LEVERS defaults
# to /tmp/levers. Ways whose program is missing are left out.
import os, subprocess, sys, time, tempfile, shutil, statistics
rounds = int(sys.argv[1]) if len(sys.argv) > 1 else 5
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
levers = os.environ.get("LEVERS", "/tmp/levers")
pub = levers + "/dist/tavimo-0.1.0-linux-x64/Tavimo"
rel = root + "/src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll"
bench = root + "/bench/Tavimo.Bench/bin/Release/net10.0/Tavimo.Bench.dll"
game = ["--frames", "1", "--fixed-step", "0.0166667", "--window", "450x800"]
ways = {
  "bare window (dotnet, JIT)": (["dotnet", bench, "bare-window"], {}),
  "bare window (published as the game)": ([levers + "/bare/Tavimo.Bench", "bare-window"], {}),
  # The game opens its window with an empty compose table (Os/Linux/ComposeTable.Without);
  # the bare window with the same, for comparison: not a reference of the ratios.
  "bare window (published), empty compose table": ([levers + "/bare/Tavimo.Bench", "bare-window"], {"XCOMPOSEFILE": "/dev/null"}),
  "plain Release (dotnet)": (["dotnet", rel] + game, {}),
  "installable build": ([pub] + game, {}),
  "installable build, one-sequence start": ([pub] + game + ["--set", "start.overlap=false"], {}),
  "installable build, TieredPGO=0": ([pub] + game, {"DOTNET_TieredPGO": "0"}),
  "installable build, ReadyToRun off": ([pub] + game, {"DOTNET_ReadyToRun": "0"}),
}
# BEFORE=path/to/an/older/installable/Tavimo adds that build, for a before-and-after in one run.
if os.environ.get("BEFORE"): ways["installable build before (BEFORE)"] = ([os.environ["BEFORE"]] + game, {})
ways = {k: v for k, v in ways.items() if v[0][0] == "dotnet" or os.path.exists(v[0][0])}
only = os.environ.get("WAYS")
if only: ways = {k: v for k, v in ways.items() if any(o in k for o in only.split(","))}
def start(cmd, env):
    d = tempfile.mkdtemp(prefix="t14b-st-")
    shot = d + "/first.png"
    e = dict(os.environ); e.update(env)
    t0 = time.perf_counter()
    p = subprocess.Popen(cmd + ["--data-dir", d, "--screenshot", shot], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=e)
    while not os.path.exists(shot) and p.poll() is None: time.sleep(0.001)
    ms = (time.perf_counter() - t0) * 1000 if os.path.exists(shot) else float("nan")
    p.wait(); shutil.rmtree(d, ignore_errors=True)
    return ms
for k, (c, e) in ways.items(): start(c, e)
res = {k: [] for k in ways}
for r in range(rounds):
    for k, (c, e) in ways.items(): res[k].append(start(c, e))
ref = statistics.median(res["bare window (dotnet, JIT)"]) if "bare window (dotnet, JIT)" in res else None
same = statistics.median(res["bare window (published as the game)"]) if "bare window (published as the game)" in res else None
for k, v in res.items():
    m = statistics.median(v)
    print(f"{k:40s} median {m:6.0f} ms  /bare(dotnet) {m/ref if ref else 0:5.2f}  /bare(published) {m/same if same else 0:5.2f}  runs {' '.join(f'{x:.0f}' for x in v)}")
print("load", open("/proc/loadavg").read().strip())
