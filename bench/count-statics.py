#!/usr/bin/env python3
"""Lists and counts the mutable static state in a source folder (default: the game assembly, src/Tessera.Game).

A static field, auto-property or event counts unless it is `const`, or `readonly` / get-only with an initialiser
of a value that cannot change (numbers, strings, bools, chars, TimeSpan, engine vectors/colours, Regex). Static
readonly collections, arrays and objects still count: what they hold can change. Properties with a body
(`=> ...` or `get { ... }`) are views, not state, and do not count; neither does the readonly handle of a
per-game value (`static readonly ContextLocal<…>`), whose values each running game has its own of.

Usage: bench/count-statics.py [folder] [-v]   (-v prints one line per static)
"""
import os
import re
import sys

IMMUTABLE = r"(?:int|long|float|double|bool|string|char|byte|short|uint|ulong|decimal|TimeSpan|Vector2|Vector3|Color|Color32|Quaternion|Regex)"
MODS = r"(?:(?:public|private|protected|internal|new|readonly|volatile|unsafe|required)\s+)*"
DECL = re.compile(
    r"^\s*" + MODS + r"static\s+" + MODS + r"(?P<event>event\s+)?(?P<type>[A-Za-z_][\w<>,.\[\]?() ]*?)\s+(?P<name>[A-Za-z_]\w*)\s*(?P<rest>;|=(?!>)|\{)")


def readonly_handle(line):
    return re.search(r"\bstatic\s+readonly\s+ContextLocal<", line) is not None


def strip_comments(text):
    text = re.sub(r"/\*.*?\*/", lambda m: "\n" * m.group(0).count("\n"), text, flags=re.S)
    return re.sub(r"//.*", "", text)


def mutable_statics(path):
    lines = strip_comments(open(path, encoding="utf-8").read()).split("\n")
    for number, line in enumerate(lines, 1):
        if re.search(r"\bconst\b", line):
            continue
        m = DECL.match(line)
        if not m:
            continue
        kind = m.group("type").strip()
        if re.match(r"^(class|struct|record|interface|enum|delegate|operator|implicit|explicit|extern|async|void|partial)\b", kind) \
                or re.search(r"\boperator\b", line) or ("(" in kind and not re.match(r"^[\w.]*(<\s*)?\(", kind)):
            continue
        # a per-game value's handle is not process state: each running game has its own value
        if readonly_handle(line):
            continue
        rest = line[m.end("rest") - 1:]
        readonly = re.search(r"\breadonly\b", line[:m.start("type")]) is not None
        if m.group("rest") == "{":
            # a property: state only when it is auto-implemented (get; / set;)
            if not re.match(r"\{\s*(?:(?:public|private|protected|internal)\s+)?(get|set|init)\s*;", rest):
                continue
            getonly = re.match(r"\{\s*get\s*;\s*\}", rest) is not None
            readonly = readonly or getonly
        if readonly and re.fullmatch(IMMUTABLE + r"\??", kind):
            continue
        yield number, line.strip()


def main():
    args = [a for a in sys.argv[1:] if a != "-v"]
    verbose = "-v" in sys.argv[1:]
    root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Tessera.Game")
    total = 0
    files = set()
    for folder, dirs, names in os.walk(root):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for name in sorted(names):
            if not name.endswith(".cs"):
                continue
            path = os.path.join(folder, name)
            for number, text in mutable_statics(path):
                total += 1
                files.add(path)
                if verbose:
                    print(f"{os.path.relpath(path, root)}:{number}: {text}")
    print(f"mutable statics: {total} in {len(files)} files")


if __name__ == "__main__":
    main()
