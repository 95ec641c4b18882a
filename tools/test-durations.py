#!/usr/bin/env python3
"""Writes tools/test-durations.txt from the .trx results of a full run of the app's tests:
./test balances its shards of tests/Dabble.Tests by these times.

    dotnet test tests/Dabble.Tests -c Release --logger trx --results-directory DIR   (under a display)
    tools/test-durations.py DIR/*.trx

A line is "seconds name": a class ("Namespace.Class.") or, for a class too long for one shard to
carry well, each of its methods ("Namespace.Class.Method")."""
import collections
import pathlib
import sys
import xml.etree.ElementTree as ET

NS = "{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}"
SPLIT_SECONDS = 15


def seconds(text):
    h, m, s = text.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)


classes = collections.defaultdict(lambda: collections.Counter())
for trx in sys.argv[1:]:
    root = ET.parse(trx).getroot()
    names = {}
    for test in root.iter(NS + "UnitTest"):
        method = test.find(NS + "TestMethod")
        names[test.get("id")] = (method.get("className"), method.get("name"))
    for result in root.iter(NS + "UnitTestResult"):
        cls, method = names[result.get("testId")]
        classes[cls][cls + "." + method] += seconds(result.get("duration", "0:0:0"))

lines = []
for cls, methods in classes.items():
    if not cls.startswith("Dabble.Tests."):
        continue
    if sum(methods.values()) > SPLIT_SECONDS and len(methods) > 1:
        lines += [(t, m) for m, t in methods.items()]
    else:
        lines.append((sum(methods.values()), cls + "."))
lines.sort(key=lambda line: (-line[0], line[1]))
out = pathlib.Path(__file__).with_name("test-durations.txt")
out.write_text("".join(f"{t:.1f} {name}\n" for t, name in lines))
print(f"{out}: {len(lines)} lines")
