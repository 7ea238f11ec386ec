#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES for one published program from the NuGet packages its restore resolved.

    tools/third-party-notices.py PROJECT_ASSETS_JSON RUNTIME_ID OUTPUT

Every package that puts code into the program is listed with its licence (from its .nuspec) and the licence and
notice files it carries, each text once: the libraries with managed or native files for that runtime, the .NET
runtime packs a self-contained program carries, and the runtime that Native AOT compiles in. A package that names
no licence stops the build, so a new dependency cannot ship unlisted.
"""
import hashlib
import json
import os
import re
import sys
import xml.etree.ElementTree as ElementTree

NOTICE_FILE = re.compile(r"^(licen[cs]e|copying|notice|third-?party-?notices?|thirdpartynotices)([.-].*)?$", re.I)


def nuspec(folder):
    for name in sorted(os.listdir(folder)):
        if name.lower().endswith(".nuspec"):
            root = ElementTree.parse(os.path.join(folder, name)).getroot()
            meta = next(e for e in root if e.tag.endswith("metadata"))
            return {e.tag.split("}")[-1]: (e.text or "").strip() for e in meta} | {
                "licenseType": next((e.get("type") for e in meta if e.tag.endswith("}license") or e.tag == "license"), None)}
    return {}


def main(assets_path, runtime, output):
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    target = assets["targets"].get(f"net10.0/{runtime}")
    if target is None:
        sys.exit(f"third-party-notices: {assets_path} was not restored for {runtime}")
    roots = list(assets.get("packageFolders", {}))
    libraries = assets["libraries"]

    wanted = []
    for key, entry in target.items():
        if entry.get("type") != "package":
            continue
        name = key.split("/")[0]
        ships = any(k in entry for k in ("runtime", "native", "runtimeTargets"))
        compiled_in = name.startswith("runtime.") and name.endswith(".Microsoft.DotNet.ILCompiler")
        if ships or compiled_in:
            wanted.append((key, libraries[key]["path"]))
    for framework in assets["project"]["frameworks"].values():
        for dep in framework.get("downloadDependencies", []):
            if ".Runtime." in dep["name"] and dep["name"].endswith(runtime):
                version = dep["version"].strip("[]").split(",")[0].strip()
                wanted.append((f"{dep['name']}/{version}", f"{dep['name'].lower()}/{version}"))

    texts, listed, missing = {}, [], []
    for key, path in sorted(set(wanted), key=lambda w: w[0].lower()):
        folder = next((os.path.join(r, path) for r in roots if os.path.isdir(os.path.join(r, path))), None)
        if folder is None:
            missing.append(f"{key} (not in the package folders)")
            continue
        meta = nuspec(folder)
        files = [n for n in sorted(os.listdir(folder)) if NOTICE_FILE.match(n) and os.path.isfile(os.path.join(folder, n))]
        if meta.get("licenseType") == "file" and meta.get("license") and meta["license"] not in files:
            files.append(meta["license"])
        licence = meta.get("license") if meta.get("licenseType") == "expression" else None
        if not licence and not files and not meta.get("licenseUrl"):
            missing.append(key)
            continue
        refs = []
        for name in files:
            with open(os.path.join(folder, name), encoding="utf-8", errors="replace") as f:
                text = f.read().strip()
            digest = hashlib.sha256(text.encode()).hexdigest()[:12]
            texts.setdefault(digest, (f"{key} {name}", text))
            refs.append(texts[digest][0])
        listed.append((key, meta, licence, refs))

    if missing:
        sys.exit("third-party-notices: no licence found for: " + ", ".join(missing))

    with open(output, "w", encoding="utf-8", newline="\n") as out:
        out.write("Third-party software in this program\n====================================\n\n")
        out.write("The program carries the following packages. Each entry names its licence; the full texts follow.\n\n")
        for key, meta, licence, refs in listed:
            name, version = key.split("/")
            out.write(f"{name} {version}\n")
            if meta.get("authors"):
                out.write(f"  by: {meta['authors']}\n")
            if meta.get("copyright"):
                out.write(f"  copyright: {meta['copyright']}\n")
            if licence:
                out.write(f"  licence: {licence}\n")
            elif meta.get("licenseUrl"):
                out.write(f"  licence: {meta['licenseUrl']}\n")
            if meta.get("projectUrl"):
                out.write(f"  project: {meta['projectUrl']}\n")
            for ref in refs:
                out.write(f"  text: see \"{ref}\" below\n")
            out.write("\n")
        for title, text in texts.values():
            out.write(f"\n{'-' * 78}\n{title}\n{'-' * 78}\n\n{text}\n")


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    main(*sys.argv[1:])
