#!/usr/bin/env python3
"""Which folder of src/Game uses which: a folder uses another when its code names a type the other defines.
Prints every use with the types behind it, then the pairs that use each other both ways; exits 1 if there are any.
usage: tools/folder-deps.py [--quiet] [DIR]   (DIR defaults to src/Game)"""
import os, re, sys
from collections import defaultdict

args = [a for a in sys.argv[1:] if not a.startswith("--")]
quiet = "--quiet" in sys.argv
root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game")

def strip(text):
    # comments and string literals name no types
    text = re.sub(r"/\*.*?\*/", " ", text, flags=re.S)
    text = re.sub(r"//[^\n]*", " ", text)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    return re.sub(r'"(?:[^"\\\n]|\\.)*"', '""', text)

files = []  # (folder, namespace, namespaces it imports, stripped code)
owner = {}  # type -> (folder, namespace)
for dirpath, dirs, names in os.walk(root):
    dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
    for f in names:
        if not f.endswith(".cs"): continue
        rel = os.path.relpath(os.path.join(dirpath, f), root)
        folder = rel.split(os.sep)[0] if os.sep in rel else "(top)"
        text = strip(open(os.path.join(dirpath, f), encoding="utf-8").read())
        ns = (re.findall(r"^namespace\s+([\w.]+)", text, flags=re.M) or [""])[0]
        imports = set(re.findall(r"^using\s+([\w.]+)\s*;", text, flags=re.M))
        files.append((folder, ns, imports, text))
        # top-level types only: a nested type is its outer type's business
        for m in re.finditer(r"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:record\s+(?:struct|class)|class|struct|enum|interface|record)\s+([A-Za-z_]\w*)", text, flags=re.M):
            owner[m.group(1)] = (folder, ns)

def sees(ns, file_ns, imports):
    # a type is in reach of its own namespace, the namespaces inside it, and files that import it
    return ns in imports or file_ns == ns or file_ns.startswith(ns + ".")

uses = defaultdict(lambda: defaultdict(set))
for folder, file_ns, imports, text in files:
    # a name after a dot is a member (Transform.LookAt) or a namespace part (Furrowfield.Engine), not a type
    for word in set(re.findall(r"(?<![\w.])(?<!\.\s)([A-Za-z_]\w*)\b", text)):
        o = owner.get(word)
        if o and o[0] != folder and sees(o[1], file_ns, imports): uses[folder][o[0]].add(word)

if not quiet:
    for a in sorted(uses):
        for b in sorted(uses[a]):
            print(f"{a} -> {b}: {', '.join(sorted(uses[a][b]))}")
pairs = sorted((a, b) for a in uses for b in uses[a] if a < b and a in uses.get(b, {}))
for a, b in pairs:
    print(f"both ways: {a} <-> {b} ({', '.join(sorted(uses[a][b]))} / {', '.join(sorted(uses[b][a]))})")
print(f"{len(pairs)} folder pairs use each other both ways")
sys.exit(1 if pairs else 0)
