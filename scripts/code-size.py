#!/usr/bin/env python3
"""Lists the C# files over 400 lines and the methods over 80 lines under a folder (default: src).

Our limits for a file a reader can hold and a method a reader can follow; run it before a change lands:
    python3 scripts/code-size.py [FOLDER]
Methods are found by their signature line and measured by matching braces: a local function counts with the method
that holds it, and expression-bodied members are not measured.
"""
import os
import re
import sys

FILE_LIMIT, METHOD_LIMIT = 400, 80
SIGNATURE = re.compile(r'^\s*(?:(?:public|private|protected|internal|static|override|virtual|abstract|async|sealed|new|'
                       r'unsafe|extern|partial|readonly)\s+)*[\w<>\[\],\.\? ()]+?\s+[\w<>]+\s*\([^;]*$')
NOT_A_METHOD = re.compile(r'^\s*(if|for|foreach|while|switch|using|lock|return|catch|else|new|var)\b')
TYPE_WORD = re.compile(r'\b(class|struct|record|interface|enum|namespace)\b')


def methods_over(lines, limit):
    found, i = [], 0
    while i < len(lines):
        line = lines[i]
        if SIGNATURE.match(line) and not NOT_A_METHOD.match(line.strip()):
            if '{' in line and line.count('{') == line.count('}'):
                i += 1
                continue
            j = i
            while j < len(lines) and not lines[j].strip().startswith('{') and not lines[j].rstrip().endswith('{') \
                    and '=>' not in lines[j] and not lines[j].strip().endswith(';'):
                j += 1
            if j < len(lines) and (lines[j].strip() == '{' or lines[j].rstrip().endswith('{')) and '=>' not in lines[j]:
                depth, k = 0, j
                while k < len(lines):
                    depth += lines[k].count('{') - lines[k].count('}')
                    if depth <= 0:
                        break
                    k += 1
                n = k - i + 1
                if n > limit and not TYPE_WORD.search(line):
                    found.append((n, i + 1, line.strip()[:70]))
                i = j + 1
                continue
        i += 1
    return found


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else 'src'
    files, methods = [], []
    for folder, _, names in os.walk(root):
        if '/bin' in folder or '/obj' in folder:
            continue
        for name in names:
            if not name.endswith('.cs'):
                continue
            path = os.path.join(folder, name)
            with open(path, encoding='utf-8') as f:
                lines = f.read().split('\n')
            if len(lines) > FILE_LIMIT:
                files.append((len(lines), path))
            methods += [(n, path, at, sig) for n, at, sig in methods_over(lines, METHOD_LIMIT)]
    print(f"files>{FILE_LIMIT}:", len(files))
    for n, path in sorted(files, reverse=True):
        print(" ", n, path)
    print(f"methods>{METHOD_LIMIT}:", len(methods))
    for m in sorted(methods, reverse=True):
        print(" ", m)


if __name__ == '__main__':
    main()
