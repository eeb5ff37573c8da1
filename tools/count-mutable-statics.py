#!/usr/bin/env python3
"""Counts mutable static state in the C# sources under a folder (default: src).

A mutable static is a static field that is neither readonly nor const (field-like static events are
counted apart), or a static auto-property with a setter. Comments and string literals are stripped
first; a field declaration is matched on its own line up to its first '=', ';' or ','.

  python3 tools/count-mutable-statics.py [folder] [-v]

The headline figure is the game's own: the static fields under src/Game, without events and without
the `instance` singletons. -v lists every match.
"""
import pathlib
import re
import sys

args = [a for a in sys.argv[1:] if not a.startswith('-')]
root = pathlib.Path(args[0] if args else 'src')
MODS = r'(?:(?:public|private|internal|protected|new|static|volatile|unsafe|required|readonly|const)\s+)+'
FIELD = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*(' + MODS + r')([\w<>\[\],.?() ]+?)\s+(\w+)\s*(=(?!>)|;|,)')
PROP = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*((?:(?:public|private|internal|protected|new|static|virtual|override)\s+)+)'
                  r'[\w<>\[\],.?() ]+?\s+\w+\s*\{\s*(?:(?:public|private|internal|protected)\s+)?get;\s*'
                  r'(?:(?:public|private|internal|protected)\s+)?(?:set|init);')
fields, events, props = [], [], []
for path in sorted(root.rglob('*.cs')):
    if any(part in ('obj', 'bin') for part in path.parts):
        continue
    text = re.sub(r'/\*.*?\*/', '', path.read_text(encoding='utf-8'), flags=re.S)
    for n, line in enumerate(text.splitlines(), 1):
        line = re.sub(r'@?"(?:[^"\\]|\\.)*"', '""', re.sub(r'//.*', '', line))
        where = f'{path}:{n}: {line.strip()}'
        words = re.split(r'=(?!>)', line)[0].split()
        if 'static' not in words:
            continue
        if 'event' in words and '(' not in line.split('event')[0]:
            events.append(where)
            continue
        m = FIELD.match(line)
        if m and 'readonly' not in m.group(1).split() and 'const' not in m.group(1).split() and '(' not in m.group(2):
            fields.append(where)
        elif PROP.match(line):
            props.append(where)
game = [f for f in fields if '/Game/' in f.split(':')[0] and not re.search(r'\binstance\s*(;|=(?!>))', f)]
if '-v' in sys.argv:
    for kind, found in (('field', fields), ('event', events), ('prop', props)):
        for f in found:
            print(kind, f)
print(f'static fields, not readonly or const: {len(fields)} (under Game/, without `instance`: {len(game)})')
print(f'static field-like events: {len(events)}')
print(f'static auto-properties with a setter: {len(props)}')
