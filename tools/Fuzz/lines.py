# A mutator for afl-fuzz that knows the game's text files are lines of words: it moves, doubles
# and drops lines, indents them, and puts in place of a word another word of the file (or of a
# second input), a word of the target's dictionary or an edge of the numbers. Byte-level havoc
# rarely makes a line like 'component velmohomescript' out of two valid ones; this does often.
# tools/fuzz.sh loads it for the line-based targets (AFL_PYTHON_MODULE=lines, alongside havoc).
import os
import random

NUMBERS = [b"0", b"-1", b"1", b"0.5", b"1e9", b"1e-300", b"1e308", b"NaN", b"Infinity", b"-Infinity",
           b"2147483648", b"-2147483649", b"54000", b"3600", b"120", b"500", b"1.5", b"-0"]
WORDS = []


def init(seed):
    random.seed(seed)
    path = os.environ.get("ATELIER_FUZZ_DICT")
    if path and os.path.exists(path):
        for line in open(path, "rb"):
            line = line.strip()
            if line.startswith(b'"') and line.endswith(b'"'):
                word = line[1:-1].decode("unicode_escape").encode("latin-1").strip()
                if word:
                    WORDS.append(word)


def _words(lines):
    return [w for line in lines for w in line.split()]


def _mutate(lines, donors):
    op = random.randrange(8)
    i = random.randrange(len(lines))
    if op == 0:
        lines.insert(random.randrange(len(lines) + 1), lines[i])
    elif op == 1 and len(lines) > 1:
        del lines[i]
    elif op == 2:
        j = random.randrange(len(lines))
        lines[i], lines[j] = lines[j], lines[i]
    elif op == 3:
        lines[i] = (b"  " + lines[i]) if random.random() < 0.5 else lines[i][2:] if lines[i].startswith(b"  ") else lines[i]
    else:
        indent = lines[i][:len(lines[i]) - len(lines[i].lstrip(b" "))]
        words = lines[i].split()
        if op == 4 or not words:
            pool = donors or WORDS or NUMBERS
        elif op == 5:
            pool = WORDS or donors
        elif op == 6:
            pool = NUMBERS
        else:
            # a word of this very line, elsewhere in it
            pool = words
        word = random.choice(pool) if pool else b"x"
        if words and random.random() < 0.8:
            words[random.randrange(len(words))] = word
        else:
            words.insert(random.randrange(len(words) + 1), word)
        lines[i] = indent + b" ".join(words)


def _bytes(x):
    if x is None:
        return b""
    if isinstance(x, str):
        return x.encode("latin-1", "replace")
    return bytes(bytearray(x))


def fuzz(buf, add_buf, max_size):
    text = _bytes(buf)
    try:
        lines = text.split(b"\n") or [b""]
        donors = _words(lines) + _words(_bytes(add_buf).split(b"\n"))
        for _ in range(random.randint(1, 3)):
            _mutate(lines, donors)
        out = b"\n".join(lines)[:max_size]
    except (TypeError, ValueError, IndexError):
        out = text[:max_size]
    return bytearray(out if out else b"\n")


def describe(max_description_length):
    return b"lines"[:max_description_length]


def deinit():
    pass
