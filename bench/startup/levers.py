#!/usr/bin/env python3
# Start-up levers side by side: each round starts every way once, in turn, with a fresh data
# folder, and times process start to the screenshot of frame 1 on disk. The first way is the
# reference (a bare Raylib-cs window). Run under xvfb-run:
#
#   bench/startup/levers.py [ROUNDS]     (default 5; WAYS=bare,composite picks ways by name)
#
# Expects: the bench and the desktop built in Release, tools/publish-linux $LEVERS/dist, and a
# composite build published to $LEVERS/composite (LEVERS defaults to /tmp/levers).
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
  "plain Release (dotnet)": (["dotnet", rel] + game, {}),
  "published R2R": ([pub] + game, {}),
  "published R2R, TieredPGO=0": ([pub] + game, {"DOTNET_TieredPGO": "0"}),
  "published R2R, TC off": ([pub] + game, {"DOTNET_TieredCompilation": "0"}),
  "published R2R, ReadyToRun off": ([pub] + game, {"DOTNET_ReadyToRun": "0"}),
  "plain Release, TieredPGO=0": (["dotnet", rel] + game, {"DOTNET_TieredPGO": "0"}),
  "published R2R composite": ([levers + "/composite/Tavimo"] + game, {}),
  "published R2R composite, TieredPGO=0": ([levers + "/composite/Tavimo"] + game, {"DOTNET_TieredPGO": "0"}),
}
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
for k, v in res.items():
    m = statistics.median(v)
    print(f"{k:34s} median {m:6.0f} ms  ratio {m/ref if ref else 0:5.2f}  runs {' '.join(f'{x:.0f}' for x in v)}")
