#!/usr/bin/env python3
"""Compiles sample/server/Arena.Protocol/arena.proto with protoc (Debian's protobuf-compiler) and writes the
descriptor set as a Lua string in Logic/Arena/ArenaProto.lua, so the game's scripts can hand it to pb.load in any
mode (loose scripts or the script bundle). The output is checked in; run this after changing arena.proto."""
import os, subprocess, tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
PROTO = os.path.join(HERE, "..", "server", "Arena.Protocol")
OUT = os.path.join(HERE, "..", "Zelvaroth2", "Lua", "Logic", "Arena", "ArenaProto.lua")

with tempfile.TemporaryDirectory() as tmp:
    descriptor = os.path.join(tmp, "arena.pb")
    subprocess.run(["protoc", "-I", PROTO, "-o", descriptor, "arena.proto"], check=True)
    data = open(descriptor, "rb").read()

tokens = [chr(b) if 32 <= b < 127 and chr(b) not in '"\\' else "\\%03d" % b for b in data]
lines, line = [], ""
for t in tokens:  # whole escapes per line, so no piece ends inside one
    if len(line) + len(t) > 100:
        lines.append(line)
        line = ""
    line += t
lines.append(line)
with open(OUT, "w") as f:
    f.write("-- The descriptor set of arena.proto (login and results), made by sample/tools/make-arena-proto.py.\n")
    f.write("return table.concat({\n")
    for line in lines:
        f.write('  "%s",\n' % line)
    f.write("})\n")
