"""Edits a hand-formatted JSON file while keeping its text: only the values that changed are
written again (short lists and small objects on one line, as the content files have them)."""
import json

WIDTH = 120


def _scalar(v):
    return not isinstance(v, (dict, list))


def _one(v):
    return json.dumps(v, ensure_ascii=False)


def _flat(v):
    if _scalar(v):
        return True
    if isinstance(v, list):
        return all(_scalar(x) or (isinstance(x, list) and all(_scalar(y) for y in x)) for x in v)
    return all(_scalar(x) or (isinstance(x, list) and _flat(x)) or (isinstance(x, dict) and all(_scalar(y) for y in x.values())) for x in v.values())


def fmt(v, ind=0):
    pad = ' ' * ind
    if isinstance(v, list):
        if not v:
            return '[]'
        if _flat(v):
            return _one(v)
        return '[\n' + ',\n'.join(' ' * (ind + 1) + fmt(x, ind + 1) for x in v) + '\n' + pad + ']'
    if isinstance(v, dict):
        if not v:
            return '{}'
        s1 = _one(v)
        if _flat(v) and ind + len(s1) <= WIDTH:
            return s1
        return '{\n' + ',\n'.join(' ' * (ind + 1) + json.dumps(k) + ': ' + fmt(x, ind + 1) for k, x in v.items()) + '\n' + pad + '}'
    return _one(v)


class _Node:
    def __init__(self, start, end, kind, children=None):
        self.start, self.end, self.kind, self.children = start, end, kind, children


def _parse(text, i):
    """The node of the value starting at text[i] (after white space); returns (node, next index)."""
    while text[i] in ' \t\r\n':
        i += 1
    c = text[i]
    if c == '{':
        start, i, kids = i, i + 1, {}
        while True:
            while text[i] in ' \t\r\n,':
                i += 1
            if text[i] == '}':
                return _Node(start, i + 1, 'dict', kids), i + 1
            key, i = json.JSONDecoder().raw_decode(text, i)
            while text[i] in ' \t\r\n:':
                i += 1
            kids[key], i = _parse(text, i)
    if c == '[':
        start, i, kids = i, i + 1, []
        while True:
            while text[i] in ' \t\r\n,':
                i += 1
            if text[i] == ']':
                return _Node(start, i + 1, 'list', kids), i + 1
            node, i = _parse(text, i)
            kids.append(node)
    _, end = json.JSONDecoder().raw_decode(text, i)
    return _Node(i, end, 'scalar'), end


def _indent_at(text, pos):
    line = text.rfind('\n', 0, pos) + 1
    n = 0
    while text[line + n] == ' ':
        n += 1
    return n


def _edits(text, node, old, new, out):
    if old == new:
        return
    one_line = '\n' not in text[node.start:node.end]
    if isinstance(old, dict) and isinstance(new, dict) and node.kind == 'dict' and old and not one_line:
        kept = [k for k in old if k in new]
        if kept == [k for k in new if k in old] and list(new)[:len(kept)] == kept:
            # same keys in the same order; removed ones go, new ones come at the end
            keys = list(node.children)
            for k in kept:
                _edits(text, node.children[k], old[k], new[k], out)
            for idx, k in enumerate(keys):
                if k not in new:
                    _remove(text, node, keys, idx, out)
            added = [k for k in new if k not in old]
            if added:
                last = node.children[keys[-1]]
                ind = _indent_at(text, _key_start(text, last.start))
                out.append((last.end, last.end, ''.join(',\n' + ' ' * ind + json.dumps(k) + ': ' + fmt(new[k], ind) for k in added)))
            return
    if isinstance(old, list) and isinstance(new, list) and node.kind == 'list' and old and len(old) == len(node.children) and not one_line:
        i = j = 0
        ind = _indent_at(text, node.children[0].start)
        while i < len(old) or j < len(new):
            if i < len(old) and j < len(new) and old[i] == new[j]:
                i += 1; j += 1
            elif j < len(new) and (i >= len(old) or new[j] not in old[i:]) and (i >= len(old) or old[i] in new[j + 1:] or len(new) - j > len(old) - i):
                at = node.children[i].start if i < len(old) else node.children[-1].end
                piece = fmt(new[j], ind)
                out.append((at, at, piece + ',\n' + ' ' * ind if i < len(old) else ',\n' + ' ' * ind + piece))
                j += 1
            elif i < len(old) and (j >= len(new) or old[i] not in new[j:]) and (j >= len(new) or len(old) - i > len(new) - j):
                _remove(text, node, None, i, out)
                i += 1
            else:
                _edits(text, node.children[i], old[i], new[j], out)
                i += 1; j += 1
        return
    out.append((node.start, node.end, fmt(new, _indent_at(text, node.start))))


def _key_start(text, value_start):
    """Where the key of a member begins, given where its value begins."""
    i = text.rfind(':', 0, value_start)
    return text.rfind('"', 0, text.rfind('"', 0, i))


def _remove(text, node, keys, idx, out):
    kids = [node.children[k] for k in keys] if keys is not None else node.children
    first = _key_start(text, kids[idx].start) if keys is not None else kids[idx].start
    if idx + 1 < len(kids):
        nxt = _key_start(text, kids[idx + 1].start) if keys is not None else kids[idx + 1].start
        out.append((first, nxt, ''))
    elif idx > 0:
        out.append((kids[idx - 1].end, kids[idx].end, ''))
    else:
        out.append((first, kids[idx].end, ''))


def rewrite(path, change):
    """Loads the JSON at path, lets change(data) edit it in place, and writes back only what changed."""
    with open(path, encoding='utf-8') as f:
        text = f.read()
    old = json.loads(text)
    new = json.loads(text)
    change(new)
    root, _ = _parse(text, 0)
    out = []
    _edits(text, root, old, new, out)
    for start, end, value in sorted(out, reverse=True):
        text = text[:start] + value + text[end:]
    json.loads(text)
    with open(path, 'w', encoding='utf-8') as f:
        f.write(text)
