#!/usr/bin/env python3
"""Writes the service's normalization table from the Unicode Character Database.

Usage: derive.py UCD_DIR OUT_FILE
UCD_DIR is a folder of the UCD's text files, such as /usr/share/unicode of Debian's unicode-data.
"""
import re
import sys

ucd, out = sys.argv[1], sys.argv[2]
version = re.search(r"DerivedCoreProperties-([0-9.]+)\.txt", open(f"{ucd}/DerivedCoreProperties.txt").readline()).group(1)

combining, decompositions = [], []
for line in open(f"{ucd}/UnicodeData.txt"):
    fields = line.split(";")
    if fields[3] != "0":
        combining.append(f"c {fields[0]} {fields[3]}")
    if fields[5] and not fields[5].startswith("<"):
        decompositions.append(f"d {fields[0]} {fields[5]}")


def ranges(path, prop):
    for line in open(path):
        line = line.split("#")[0].strip()
        if not line:
            continue
        codes, name = (part.strip() for part in line.split(";")[:2])
        if name == prop:
            yield codes


exclusions = [f"x {codes}" for codes in ranges(f"{ucd}/DerivedNormalizationProps.txt", "Full_Composition_Exclusion")]
ignorables = [f"i {codes}" for codes in ranges(f"{ucd}/DerivedCoreProperties.txt", "Default_Ignorable_Code_Point")]

with open(out, "w", newline="\n") as table:
    table.write(f"# Unicode {version}: canonical combining classes (c), canonical decompositions (d),\n")
    table.write("# Full_Composition_Exclusion (x) and Default_Ignorable_Code_Point (i), in hexadecimal.\n")
    table.write("# Derived by tools/unicode/derive.py from UnicodeData.txt, DerivedNormalizationProps.txt and\n")
    table.write("# DerivedCoreProperties.txt. Unicode data: Copyright © 1991-2022 Unicode, Inc.;\n")
    table.write("# distributed under the Terms of Use in https://www.unicode.org/copyright.html\n")
    for line in combining + decompositions + exclusions + ignorables:
        table.write(line + "\n")
