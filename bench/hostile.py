"""Opens hostile projects in the real app and measures each run's peak memory and time.

Each run: a fresh copy of a data directory holding one project, made by the app itself; the
description or a layer file is then replaced; the app is started with a script that opens the
project from the Open list and quits once the answer is on the screen.
"""
import json, os, shutil, statistics, struct, subprocess, sys, tempfile, time, zlib

app, _, output = sys.argv[1], sys.argv[2], sys.argv[3]
RUNS = 5
work = tempfile.mkdtemp(prefix="dabble-hostile-bench-")

def script(path, steps):
    with open(path, "w") as f:
        for s in steps: f.write(json.dumps(s) + "\n")

def run(data, steps):
    """One app run; (peak MB, seconds, stderr)."""
    s = os.path.join(work, "run.jsonl")
    script(s, steps)
    start = time.monotonic()
    p = subprocess.Popen([app, "--data-dir", data, "--script", s, "--server", "http://127.0.0.1:9/"],
                         stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
    err = p.stderr.read().decode()
    _, status, usage = os.wait4(p.pid, 0)
    return usage.ru_maxrss / 1024, time.monotonic() - start, err

# A good project, saved by the app.
seed = os.path.join(work, "seed")
_, _, err = run(seed, [{"op": "wait", "frames": 5}, {"op": "down", "x": 400, "y": 300}, {"op": "move", "x": 800, "y": 400},
                      {"op": "up", "x": 800, "y": 400}, {"op": "wait", "frames": 5},
                      {"op": "key", "key": "S", "mods": ["ctrl"], "action": "tap"}, {"op": "wait", "frames": 5},
                      {"op": "text", "text": "Bench"}, {"op": "wait", "frames": 2}, {"op": "click", "widget": "BtnSaveProject"},
                      {"op": "wait", "seconds": 1.5}, {"op": "quit"}])
folder = next(d for d in os.listdir(seed) if os.path.exists(os.path.join(seed, d, d + "_tn.png")))

def png_claiming(w, h):
    with open(os.path.join(seed, folder, "Background.png"), "rb") as f: b = bytearray(f.read())
    b[16:24] = struct.pack(">II", w, h)
    b[29:33] = struct.pack(">I", zlib.crc32(bytes(b[12:29])))
    return bytes(b)

def damage(data, kind):
    d = os.path.join(data, folder)
    desc = os.path.join(d, folder + ".json")
    j = json.load(open(desc))
    layer = lambda w, h: {"name": "L", "filename": "Background", "visible": True, "width": w, "height": h}
    if kind == "6 layers of 16384² asked":
        j["width"] = j["height"] = 16384
        j["layers"] = [layer(16384, 16384) for _ in range(6)]
    elif kind == "2000 layers of size 0":
        j["layers"] = [layer(0, 0) for _ in range(2000)]
    elif kind == "layer header 20000²":
        open(os.path.join(d, "Layer-2.png"), "wb").write(png_claiming(20000, 20000))
    elif kind == "layer linked to /dev/zero":
        os.remove(os.path.join(d, "Layer-2.png")); os.symlink("/dev/zero", os.path.join(d, "Layer-2.png"))
    elif kind == "layer cut short":
        p = os.path.join(d, "Layer-2.png"); b = open(p, "rb").read(); open(p, "wb").write(b[: len(b) // 2])
    json.dump(j, open(desc, "w"))

open_steps = [{"op": "wait", "frames": 5}, {"op": "key", "key": "O", "mods": ["ctrl"], "action": "tap"}, {"op": "wait", "frames": 3},
              {"op": "click", "widget": "Project-0"}, {"op": "wait", "frames": 2}, {"op": "click", "widget": "BtnGalleryLoad"},
              {"op": "wait", "frames": 3}, {"op": "quit"}]
results = []
for kind in ["good project", "6 layers of 16384² asked", "2000 layers of size 0", "layer header 20000²", "layer linked to /dev/zero", "layer cut short"]:
    peaks, times, answer = [], [], ""
    for _ in range(RUNS):
        data = os.path.join(work, "data")
        shutil.rmtree(data, ignore_errors=True)
        shutil.copytree(seed, data, symlinks=True)
        if kind != "good project": damage(data, kind)
        peak, seconds, err = run(data, open_steps)
        peaks.append(peak); times.append(seconds)
        lines = [l for l in err.splitlines() if "Could not open project" in l or "Read project" in l]
        answer = lines[-1].split("] ", 1)[-1] if lines else "(no answer in the log)"
    results.append({"case": kind, "runs": RUNS, "peak_mb_min": min(peaks), "peak_mb_median": statistics.median(peaks),
                    "run_s_min": min(times), "run_s_median": statistics.median(times), "answer": answer})

commit = subprocess.run(["git", "rev-parse", "--short", "HEAD"], capture_output=True, text=True).stdout.strip()
print(f"Hostile projects opened from the Open list ({RUNS} runs each; a whole app run: start, open, quit)")
print(f"{'case':28} {'peak MB min/median':>20} {'run s min/median':>18}  answer")
for r in results:
    print(f"{r['case']:28} {r['peak_mb_min']:>9.0f} / {r['peak_mb_median']:<8.0f} {r['run_s_min']:>8.2f} / {r['run_s_median']:<7.2f}  {r['answer']}")
json.dump({"commit": commit, "app": app, "date": time.strftime("%Y-%m-%d"), "results": results}, open(output, "w"), indent=2, ensure_ascii=False)
print("Wrote " + output)
shutil.rmtree(work, ignore_errors=True)
