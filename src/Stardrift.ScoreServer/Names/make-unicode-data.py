#!/usr/bin/env python3
"""Writes UnicodeData.g.cs: canonical decompositions and combining classes for UnicodeNfc.

The service runs with invariant globalization, where string.Normalize does nothing, so it carries
the tables NFC needs. Run again (python3 make-unicode-data.py) to move to the Unicode version of
the Python at hand.
"""
import unicodedata as u

decompositions = []
for cp in range(0x110000):
    d = u.decomposition(chr(cp))
    if not d or d.startswith('<') or 0xAC00 <= cp <= 0xD7A3:
        continue
    parts = [int(x, 16) for x in d.split()]
    # A primary composite: NFC puts it back together from its two parts.
    composes = len(parts) == 2 and u.normalize('NFC', ''.join(map(chr, parts))) == chr(cp)
    decompositions.append('%X%s%s' % (cp, '=' if composes else ':', ' '.join('%X' % p for p in parts)))

classes = []
start = None
for cp in range(0x110001):
    c = u.combining(chr(cp)) if cp < 0x110000 else 0
    if start is not None and (c != value or cp != last + 1):
        classes.append('%X %X %d' % (start, last, value))
        start = None
    if c and start is None:
        start, value = cp, c
    if c:
        last = cp

def chunks(items, width=110):
    line, lines = '', []
    for item in items:
        if len(line) + len(item) + 1 > width:
            lines.append(line)
            line = ''
        line += item + ';'
    lines.append(line)
    return lines

with open('UnicodeData.g.cs', 'w') as out:
    out.write('// Written by make-unicode-data.py from Unicode %s; do not edit.\n' % u.unidata_version)
    out.write('namespace Stardrift.ScoreServer.Names;\n\n')
    out.write('internal static class UnicodeData\n{\n')
    out.write('    public const string Version = "%s";\n\n' % u.unidata_version)
    out.write('    /// <summary>"CODE=A B" (composes back) or "CODE:A B" (never composed), hex, ";" between.</summary>\n')
    out.write('    public const string Decompositions =\n')
    out.write('\n'.join('        "%s" +' % l for l in chunks(decompositions))[:-2] + ';\n\n')
    out.write('    /// <summary>"FIRST LAST CLASS" ranges of non-zero canonical combining class, hex code points.</summary>\n')
    out.write('    public const string CombiningClasses =\n')
    out.write('\n'.join('        "%s" +' % l for l in chunks(classes))[:-2] + ';\n')
    out.write('}\n')
