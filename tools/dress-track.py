#!/usr/bin/env python3
"""Writes the scenery of the track templates in content/templates/track.

Every platform carries its own scenery as children, so the scenery always stands where its
platform stands, at its height and turned with it. Straight platforms belong to one section and
carry that section's pieces; the generic pieces (slopes, the gap, turns and the curve) may appear
in any section and carry one group of pieces per section ("Scenery/<Theme>") chosen by their
SectionDressing component; the gates carry the two themes they join.

Rules that keep the view clear (track half width 3 m, curbs to 3.3 m):
  * nothing stands over the lanes; within 5.5 m of the centre line only flat pieces (<= 0.45 m);
  * tall pieces (trees, rocks, houses) stand at least 6 m out, and at least 12 m out within 4 m
    of either end of a straight, so a corner that follows is never hidden;
  * turns and the curve keep the inner corner and the camera's swing clear of anything tall;
  * the ground beside the track is a strip per side, 0.05 m (+1 cm per theme) below the running
    surface; strips of one theme overlap by 0.1 m at the joins and share their colour, strips of
    different themes are at different heights, so overlaps never z-fight and joins never gap.

Run from the project root: python3 tools/dress-track.py
"""
import copy
import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import jsonsplice  # noqa: E402

TRACK = 'content/templates/track'
GROUND_WIDTH = 70.0
EDGE = 3.0

THEMES = [
    # name, ground, path, curb
    dict(name='Meadow', ground='#7DB65E', path='#D2BD8F', curb='#8C7A55'),
    dict(name='Forest', ground='#4E7A3C', path='#A48459', curb='#5E4630'),
    dict(name='Canyon', ground='#D7935A', path='#B39A86', curb='#7A5E4E'),
    dict(name='Town', ground='#66667A', path='#9A93A0', curb='#4E4A58'),
]


def ground_top(theme):
    return -0.05 - 0.01 * theme


def r3(v):
    return [round(float(x), 3) for x in v]


def mesh(prim, color, size, offset=None, lit=True, shadow=False):
    m = {'type': 'MeshRenderer', 'primitive': prim, 'color': color, 'size': r3(size)}
    if offset is not None:
        m['offset'] = r3(offset)
    if not lit:
        m['lit'] = False
    if shadow:
        m['blobShadow'] = True
    return m


def piece(name, pos, comps, rot=None, children=None):
    e = {'name': name, 'position': r3(pos)}
    if rot is not None:
        e['rotation'] = r3(rot)
    e['components'] = comps
    if children:
        e['children'] = children
    return e


# ---------------------------------------------------------------- theme pieces
# Each maker returns a piece standing on the ground at (x, g, z); s is the side (-1 left, 1 right).

def tree(rng, x, g, z, s):
    h = rng.uniform(2.0, 2.8)
    c = rng.uniform(2.6, 3.6)
    greens = ['#3E8A3A', '#4C9A3E', '#5AA545', '#3A7F3C']
    return piece('Tree', (x, g, z), [mesh('Cylinder', '#7A5230', (0.45, h, 0.45), (0, h / 2, 0))], children=[
        piece('Crown', (0, h + c * 0.35, 0), [mesh('Sphere', rng.choice(greens), (c, c * 0.9, c))])])


def bush(rng, x, g, z, s):
    w = rng.uniform(1.1, 1.7)
    return piece('Bush', (x, g, z), [mesh('Sphere', rng.choice(['#5BA04A', '#4F9442', '#69AD50']), (w, w * 0.7, w), (0, w * 0.25, 0))])


def flowers(rng, x, g, z, s):
    col = rng.choice(['#FFFFFF', '#FFD84A', '#F28BB0', '#B58CF0'])
    return piece('Flowers', (x, g, z), [mesh('Sphere', '#5FA04C', (0.7, 0.22, 0.7), (0, 0.08, 0))], children=[
        piece('Bloom', (rng.uniform(-0.2, 0.2), 0.22, rng.uniform(-0.2, 0.2)), [mesh('Sphere', col, (0.2, 0.16, 0.2))]),
        piece('Bloom', (rng.uniform(-0.2, 0.2), 0.2, rng.uniform(-0.2, 0.2)), [mesh('Sphere', col, (0.18, 0.14, 0.18))])])


def hill(rng, x, g, z, s, colors):
    w = rng.uniform(34, 56)
    h = rng.uniform(16, 30)
    return piece('Hill', (x, g - 1.0, z), [mesh('Sphere', rng.choice(colors), (w, h, 15.5))])


def fence(length, x, g):
    posts = []
    n = int(length // 4)
    for i in range(n + 1):
        z = -length / 2 + 0.4 + i * (length - 0.8) / n
        posts.append(piece('Post', (0, 0, z), [mesh('Box', '#9C7A52', (0.16, 1.0, 0.16), (0, 0.5, 0))]))
    return piece('Fence', (x, g, 0), [mesh('Box', '#B38D60', (0.08, 0.1, length - 0.6), (0, 0.75, 0))], children=posts + [
        piece('Rail', (0, 0.4, 0), [mesh('Box', '#B38D60', (0.08, 0.1, length - 0.6))])])


def conifer(rng, x, g, z, s, scale=1.0):
    k = rng.uniform(0.85, 1.25) * scale
    greens = ['#2F6B3A', '#28603A', '#357842', '#2C5E36']
    c1, c2 = rng.choice(greens), rng.choice(greens)
    return piece('Fir', (x, g, z), [mesh('Cylinder', '#5E4028', (0.4 * k, 1.4 * k, 0.4 * k), (0, 0.7 * k, 0))], children=[
        piece('Lower', (0, 1.0 * k, 0), [mesh('Cone', c1, (3.2 * k, 3.4 * k, 3.2 * k), (0, 1.7 * k, 0))]),
        piece('Upper', (0, 3.0 * k, 0), [mesh('Cone', c2, (2.3 * k, 3.0 * k, 2.3 * k), (0, 1.5 * k, 0))])])


def log(rng, x, g, z, s):
    l = rng.uniform(1.6, 2.6)
    return piece('Log', (x, g + 0.22, z), [mesh('Cylinder', '#6B4A2E', (0.44, l, 0.44))], rot=(90, rng.uniform(-40, 40), 0))


def mushroom(rng, x, g, z, s):
    return piece('Mushroom', (x, g, z), [mesh('Cylinder', '#EFE6D2', (0.1, 0.22, 0.1), (0, 0.11, 0))], children=[
        piece('Cap', (0, 0.24, 0), [mesh('Sphere', '#D8443A', (0.32, 0.16, 0.32))])])


def fern(rng, x, g, z, s):
    return piece('Fern', (x, g, z), [mesh('Cone', rng.choice(['#3F8A3E', '#4C9A47']), (0.8, 0.42, 0.8), (0, 0.21, 0))])


def rock_pillar(rng, x, g, z, s):
    w = rng.uniform(2.6, 4.6)
    h = rng.uniform(5, 12)
    reds = ['#C4683A', '#B85A34', '#D0804A', '#A9512F']
    top = rng.uniform(0.6, 0.9)
    return piece('Pillar', (x, g, z), [mesh('Box', rng.choice(reds), (w, h, w * rng.uniform(0.8, 1.2)), (0, h / 2, 0))],
                 rot=(0, rng.uniform(0, 40), 0), children=[
        piece('Cap', (0, h, 0), [mesh('Box', rng.choice(reds), (w * 1.25, 0.8, w * 1.15), (0, 0.4, 0))]),
        piece('Band', (0, h * top, 0), [mesh('Box', '#E5A368', (w * 1.04, 0.5, w * 1.04))])])


def boulder(rng, x, g, z, s):
    w = rng.uniform(0.9, 1.5)
    return piece('Boulder', (x, g, z), [mesh('Sphere', rng.choice(['#B0704A', '#9A6446', '#C08058']), (w, w * 0.7, w * 0.9), (0, w * 0.25, 0))])


def pebble(rng, x, g, z, s):
    w = rng.uniform(0.3, 0.55)
    return piece('Pebble', (x, g, z), [mesh('Box', rng.choice(['#A06A4A', '#8E6048', '#B9825C']), (w, w * 0.6, w * 0.8), (0, w * 0.3, 0))],
                 rot=(0, rng.uniform(0, 90), 0))


def cactus(rng, x, g, z, s):
    h = rng.uniform(2.2, 3.2)
    return piece('Cactus', (x, g, z), [mesh('Capsule', '#4E8C4A', (0.6, h, 0.6), (0, h / 2, 0))], children=[
        piece('Arm', (0.55, h * 0.55, 0), [mesh('Capsule', '#4E8C4A', (0.4, 1.1, 0.4))]),
        piece('Arm', (-0.5, h * 0.4, 0), [mesh('Capsule', '#4E8C4A', (0.36, 0.9, 0.36))])])


def mesa(rng, x, g, z, s):
    w = rng.uniform(30, 46)
    h = rng.uniform(14, 24)
    return piece('Mesa', (x, g - 1.0, z), [mesh('Box', rng.choice(['#C27A4C', '#B46E46', '#CC8A5A']), (w, h, 15.5), (0, h / 2, 0))])


def house(rng, x, g, z, s):
    w = rng.uniform(5.5, 7.5)
    d = rng.uniform(5.0, 6.5)
    h = rng.uniform(4.0, 7.5)
    walls = ['#C9B79C', '#B89A86', '#A3A8B8', '#C4A383', '#9C8BA6']
    roofs = ['#7A3B3B', '#4E4A66', '#6A4A3A', '#3E4A5E']
    face = -s  # the wall that looks at the track
    kids = [piece('Roof', (0, h, 0), [mesh('Box', rng.choice(roofs), (w * 0.74, w * 0.74, d + 0.4))], rot=(0, 0, 45))]
    rows = 1 if h < 5.5 else 2
    for r in range(rows):
        for k in (-1, 1):
            kids.append(piece('Window', (face * (w / 2 + 0.04), 1.6 + r * 2.2, k * d * 0.25),
                              [mesh('Box', '#FFD77A', (0.08, 1.0, 0.9), lit=False)]))
    kids.append(piece('Door', (face * (w / 2 + 0.04), 0.9, 0), [mesh('Box', '#5A3A2A', (0.08, 1.8, 1.0))]))
    return piece('House', (x + s * w / 2, g, z), [mesh('Box', rng.choice(walls), (w, h, d), (0, h / 2, 0))], children=kids)


def lamp(rng, x, g, z, s):
    return piece('Lamp', (x, g, z), [mesh('Cylinder', '#3A3A46', (0.14, 3.4, 0.14), (0, 1.7, 0))], children=[
        piece('Arm', (-s * 0.35, 3.35, 0), [mesh('Box', '#3A3A46', (0.7, 0.1, 0.1))]),
        piece('Light', (-s * 0.7, 3.2, 0), [mesh('Sphere', '#FFE3A0', (0.42, 0.42, 0.42), lit=False)])])


def planter(rng, x, g, z, s):
    return piece('Planter', (x, g, z), [mesh('Box', '#6E5A52', (0.8, 0.35, 0.8), (0, 0.175, 0))], children=[
        piece('Flowers', (0, 0.42, 0), [mesh('Sphere', rng.choice(['#E0607A', '#F0B040', '#C070D0']), (0.6, 0.3, 0.6))])])


def tower(rng, x, g, z, s):
    w = rng.uniform(8, 12)
    h = rng.uniform(10, 22)
    return piece('Skyline', (x, g - 1.0, z), [mesh('Box', rng.choice(['#4A4766', '#55506E', '#3F3D5A']), (w, h, 12), (0, h / 2, 0))], children=[
        piece('Lit Windows', (-s * (w / 2 + 0.05), h * 0.55, 0), [mesh('Box', '#FFD77A', (0.08, 0.8, 1.2), lit=False)])])


# ------------------------------------------------------------- side dressing

def free(spots, x, z, r):
    for (sx, sz, sr) in spots:
        if (sx - x) ** 2 + (sz - z) ** 2 < (sr + r) ** 2:
            return False
    return True


def scatter(rng, spots, out, maker, count, xs, zs, r, g, side, clear=None, tries=20):
    for _ in range(count):
        for _ in range(tries):
            x = side * rng.uniform(*xs)
            z = rng.uniform(*zs)
            if clear is not None and not clear(x, z):
                continue
            if free(spots, x, z, r):
                spots.append((x, z, r))
                out.append(maker(rng, x, g, z, side))
                break


def strip(name, theme, x0, x1, z0, z1, y=None):
    """A ground box whose top lies at the theme's ground height, covering x0..x1, z0..z1."""
    g = ground_top(theme) if y is None else y
    return piece(name, ((x0 + x1) / 2, g - 0.1, (z0 + z1) / 2),
                 [mesh('Box', THEMES[theme]['ground'], (abs(x1 - x0), 0.2, abs(z1 - z0)))])


def side_pieces(rng, theme, length, z_range, g, clear=None, sides=(-1, 1), ends_clear=True):
    """Scenery for both sides of a straight stretch from z_range[0] to z_range[1] (local)."""
    out, spots = [], []
    z0, z1 = z_range
    full = z1 - z0
    k = full / 20.0

    def tall_ok(x, z):
        if clear is not None and not clear(x, z):
            return False
        if ends_clear and (z < z0 + 4 or z > z1 - 4) and abs(x) < 12:
            return False
        return True

    def low_ok(x, z):
        return clear is None or clear(x, z)

    inner = (z0 + 1.0, z1 - 1.0)
    for s in sides:
        if theme == 0:
            scatter(rng, spots, out, flowers, round(3 * k), (3.7, 5.4), inner, 0.4, g, s, low_ok)
            scatter(rng, spots, out, bush, round(2 * k), (6.2, 10), inner, 0.9, g, s, tall_ok)
            scatter(rng, spots, out, tree, round(3 * k), (11, 26), (z0 + 1.5, z1 - 1.5), 2.0, g, s, tall_ok)
            scatter(rng, spots, out, tree, round(2 * k), (26, 48), (z0 + 1.5, z1 - 1.5), 2.0, g, s, tall_ok)
        elif theme == 1:
            scatter(rng, spots, out, mushroom, round(2 * k), (3.7, 5.4), inner, 0.3, g, s, low_ok)
            scatter(rng, spots, out, fern, round(2 * k), (3.8, 5.4), inner, 0.45, g, s, low_ok)
            scatter(rng, spots, out, log, round(1 * k), (6.5, 9), inner, 1.2, g, s, tall_ok)
            scatter(rng, spots, out, conifer, round(4 * k), (10.5, 24), (z0 + 1.5, z1 - 1.5), 1.7, g, s, tall_ok)
            scatter(rng, spots, out, lambda r, x, gg, z, ss: conifer(r, x, gg, z, ss, 1.6), round(3 * k), (22, 48),
                    (z0 + 2, z1 - 2), 2.6, g, s, tall_ok)
        elif theme == 2:
            scatter(rng, spots, out, pebble, round(3 * k), (3.7, 5.4), inner, 0.35, g, s, low_ok)
            scatter(rng, spots, out, boulder, round(1 * k), (6.5, 10), inner, 1.0, g, s, tall_ok)
            scatter(rng, spots, out, cactus, round(1 * k), (8, 14), inner, 0.8, g, s, tall_ok)
            scatter(rng, spots, out, rock_pillar, round(2 * k), (15, 40), (z0 + 2.5, z1 - 2.5), 3.2, g, s, tall_ok)
        else:
            scatter(rng, spots, out, planter, round(1 * k), (3.8, 5.2), inner, 0.5, g, s, low_ok)
            scatter(rng, spots, out, lamp, round(1 * k), (6.2, 6.6), inner, 0.5, g, s, tall_ok)
            scatter(rng, spots, out, house, round(2 * k), (11, 12), (z0 + 3.5, z1 - 3.5), 3.6, g, s, tall_ok)
            scatter(rng, spots, out, house, round(1 * k), (22, 26), (z0 + 3.5, z1 - 3.5), 3.6, g, s, tall_ok)
    return out


def straight_look(theme, length, seed, sides=(-1, 1), y=0.0, z_range=None):
    rng = random.Random(seed)
    g = ground_top(theme) + y
    z0, z1 = z_range if z_range else (-length / 2, length / 2)
    kids = []
    for s in sides:
        a, b = (s * EDGE, s * (EDGE + GROUND_WIDTH))
        kids.append(strip('Ground', theme, min(a, b), max(a, b), z0 - 0.1, z1 + 0.1, g))
    kids += side_pieces(rng, theme, length, (z0, z1), g, sides=sides)
    if theme == 0 and seed % 3 == 0:
        kids.append(fence(z1 - z0, -7.2, g))
    return kids


def look_group(theme, kids):
    return {'name': THEMES[theme]['name'], 'components': [], 'children': kids}


# ----------------------------------------------------------------- templates

def load(name):
    with open(os.path.join(TRACK, name)) as f:
        return json.load(f)


def unique_names(e):
    seen = {}
    for c in e.get('children', []):
        base = c['name']
        n = seen.get(base, 0) + 1
        seen[base] = n
        if n > 1:
            c['name'] = f'{base} {n}'
        unique_names(c)


def save(name, data):
    unique_names(data)
    with open(os.path.join(TRACK, name), 'w') as f:
        f.write(jsonsplice.fmt(data) + '\n')


def strip_scenery(d):
    d['children'] = [c for c in d.get('children', []) if c['name'] != 'Scenery']
    d['components'] = [c for c in d['components'] if c['type'] != 'SectionDressing']


def raise_lane_lines(d):
    for c in d.get('children', []):
        if c['name'].startswith('Lane '):
            c['position'][1] = 0.012


def comp(d, t):
    return next(c for c in d['components'] if c['type'] == t)


def recolor_straight(d, theme):
    comp(d, 'MeshRenderer')['color'] = THEMES[theme]['path']
    for c in d.get('children', []):
        if c['name'].startswith('Curb'):
            comp(c, 'MeshRenderer')['color'] = THEMES[theme]['curb']


def make_straights():
    base = {0: 'MeadowStraight', 1: 'MeadowStraight', 2: 'CanyonStraight', 3: 'CanyonStraight'}
    for theme, t in enumerate(THEMES):
        for narrow in (False, True):
            src = base[theme] + ('Narrow' if narrow else '') + '.json'
            d = copy.deepcopy(load(src))
            strip_scenery(d)
            raise_lane_lines(d)
            name = t['name'] + ' Straight' + (' Narrow' if narrow else '')
            d['name'] = name
            comp(d, 'PlatformObject')['sections'] = [theme]
            recolor_straight(d, theme)
            seed = 1000 * theme + (7 if narrow else 3)
            d['children'].append({'name': 'Scenery', 'components': [], 'children': straight_look(theme, 20.0, seed)})
            save(t['name'] + 'Straight' + ('Narrow' if narrow else '') + '.json', d)


def dress_generic(file, looks_for, sections=None):
    d = load(file)
    strip_scenery(d)
    if sections is not None:
        comp(d, 'PlatformObject')['sections'] = sections
    groups = [look_group(theme, looks_for(theme)) for theme in range(len(THEMES))]
    d.setdefault('children', []).append({'name': 'Scenery', 'components': [], 'children': groups})
    d['components'].append({'type': 'SectionDressing',
                            'looks': [{'ref': d['name'] + '/Scenery/' + THEMES[t]['name']} for t in range(len(THEMES))]})
    save(file, d)


def corner_pieces(theme, seed, regions):
    """Scenery on ground around a corner: regions are (x0, x1, z0, z1, tall) boxes of the corner's own space."""
    rng = random.Random(seed)
    g = ground_top(theme)
    kids = []
    for (x0, x1, z0, z1, tall) in regions:
        kids.append(strip('Ground', theme, x0, x1, z0, z1))
    spots = []
    makers = {0: (tree, bush, flowers), 1: (conifer, log, fern), 2: (rock_pillar, boulder, pebble), 3: (house, lamp, planter)}[theme]
    for (x0, x1, z0, z1, tall) in regions:
        area = abs(x1 - x0) * abs(z1 - z0)
        for i in range(int(area / 900) + 1):
            for _ in range(20):
                x = rng.uniform(x0 + 2, x1 - 2)
                z = rng.uniform(z0 + 2, z1 - 2)
                if abs(x) < 48 and abs(z) < 48 and math.hypot(x, z) > 16 and tall(x, z) and free(spots, x, z, 3.5):
                    spots.append((x, z, 3.5))
                    kids.append(makers[0](rng, x, g, z, 1 if x > 0 else -1))
                    break
        for i in range(3):
            for _ in range(20):
                x = rng.uniform(x0 + 1, x1 - 1)
                z = rng.uniform(z0 + 1, z1 - 1)
                if abs(x) < 40 and abs(z) < 40 and free(spots, x, z, 0.6) and (abs(x) > 3.7 or abs(z) > 3.7):
                    spots.append((x, z, 0.6))
                    kids.append(makers[2](rng, x, g, z, 1 if x > 0 else -1))
                    break
    return kids


W = EDGE + GROUND_WIDTH


def far(x, z):
    return max(abs(x), abs(z)) > 13


def dress_turns():
    # Left turn: the track comes in from -z and leaves towards -x; a wall stands at +z and +x.
    dress_generic('LeftTurn.json', lambda t: corner_pieces(t, 50 + t, [
        (EDGE, W, -EDGE, W, lambda x, z: x > 14 or z > 14),
        (-W, EDGE, EDGE, W, lambda x, z: z > 13)]))
    dress_generic('RightTurn.json', lambda t: corner_pieces(t, 60 + t, [
        (-W, -EDGE, -EDGE, W, lambda x, z: x < -14 or z > 14),
        (-EDGE, W, EDGE, W, lambda x, z: z > 13)]))
    dress_generic('TJunction.json', lambda t: corner_pieces(t, 70 + t, [
        (-W, W, EDGE, W, lambda x, z: z > 13)]))
    dress_generic('CornerLeftStraight.json', lambda t: corner_pieces(t, 80 + t, [
        (EDGE, W, -EDGE, EDGE, lambda x, z: x > 14)]))


def dress_curve():
    # From (0, 0, -6) facing +z to (12, 0, 6) facing +x around the centre (12, 0, -6), radius 12.
    cx, cz = 12.0, -6.0

    def outside_far(x, z):
        return math.hypot(x - cx, z - cz) > 24 and x < 10

    dress_generic('CurveRight.json', lambda t: corner_pieces(t, 90 + t, [
        (-W, 12.0, -6.1, W, outside_far),
        (12.0, W, -6.1, EDGE + 3.0, lambda x, z: False)]))


def dress_slopes():
    for file, up in (('SlopeUp.json', True), ('SlopeDown.json', False)):
        def looks(theme, up=up):
            angle = 8.530765609948133 * (-1 if up else 1)
            rise = 3.0 if up else -3.0
            kids = []
            rng = random.Random(200 + theme + (0 if up else 10))
            g = ground_top(theme)
            group = straight_look(theme, 20.0, 300 + theme + (0 if up else 10))
            # the whole side group tilts with the ramp about the middle of the platform, at half the rise
            return [piece('Tilt', (0, rise / 2, 0), [], rot=(angle, 0, 0), children=group)]
        dress_generic(file, looks, sections=[])


def dress_gap():
    def looks(theme):
        return straight_look(theme, 20.0, 400 + theme)
    dress_generic('Gap.json', looks, sections=[])


GATE_STYLE = [
    # posts, beam, per theme the gate is entered into
    ('#7A5230', '#5BA04A'),
    ('#5E4028', '#2F6B3A'),
    ('#8E5B3E', '#C4683A'),
    ('#4A4766', '#B0483A'),
]


def make_gate():
    """One gate joins any two sections: its first half shows the section it leaves (entry looks),
    its second half and its arch the section it enters."""
    d = copy.deepcopy(load('MeadowStraight.json'))
    strip_scenery(d)
    raise_lane_lines(d)
    d['name'] = 'Section Gate'
    comp(d, 'MeshRenderer')['color'] = '#B9A98A'
    for c in d['children']:
        if c['name'].startswith('Curb'):
            comp(c, 'MeshRenderer')['color'] = '#5A5048'
    d['components'] = [c for c in d['components'] if c['type'] in ('MeshRenderer', 'BoxCollider', 'PlatformObject', 'PlatformAppearanceRules')]
    d['components'].append({'type': 'AppearanceProbability', 'occurProbabilities': {'values': [
        {'startDistance': 0, 'startValue': 1, 'endDistance': 0, 'endValue': 1, 'useEndDistance': False}], 'loop': False, 'loopBackToIndex': 0}})
    po = comp(d, 'PlatformObject')
    po.clear()
    po.update({'type': 'PlatformObject', 'sections': [], 'sectionTransition': True, 'collidablePositions': 0})
    entry, exit_ = [], []
    for t in range(len(THEMES)):
        post, beam = GATE_STYLE[t]
        arch = [
            piece('Gate L', (-3.8, 2.2, 0), [mesh('Box', post, (0.8, 4.4, 0.8))]),
            piece('Gate R', (3.8, 2.2, 0), [mesh('Box', post, (0.8, 4.4, 0.8))]),
            piece('Gate Top', (0, 4.6, 0), [mesh('Box', beam, (8.6, 0.6, 1.0))]),
            piece('Gate Sign', (0, 4.6, -0.53), [mesh('Box', '#F4EEDC', (3.2, 0.42, 0.05), lit=False)]),
            piece('Lantern L', (-3.8, 4.6, -0.55), [mesh('Sphere', '#FFE3A0', (0.4, 0.4, 0.4), lit=False)]),
            piece('Lantern R', (3.8, 4.6, -0.55), [mesh('Sphere', '#FFE3A0', (0.4, 0.4, 0.4), lit=False)])]
        entry.append(look_group(t, straight_look(t, 10.0, 500 + t, z_range=(-10.0, 0.0))))
        exit_.append(look_group(t, arch + straight_look(t, 10.0, 600 + t, z_range=(0.0, 10.0))))
    d['children'].append({'name': 'Scenery', 'components': [], 'children': [
        {'name': 'Entry', 'components': [], 'children': entry},
        {'name': 'Exit', 'components': [], 'children': exit_}]})
    d['components'].append({'type': 'SectionDressing',
                            'looks': [{'ref': 'Section Gate/Scenery/Exit/' + t['name']} for t in THEMES],
                            'entryLooks': [{'ref': 'Section Gate/Scenery/Entry/' + t['name']} for t in THEMES]})
    save('SectionGate.json', d)


def backdrop():
    """The far ring of hills, mesas and roofs round the camera, one group per section, as scene text."""
    groups = []
    for t in range(len(THEMES)):
        rng = random.Random(900 + t)
        kids = []
        n = 18
        for i in range(n):
            a = 2 * math.pi * (i + rng.uniform(-0.25, 0.25)) / n
            r = rng.uniform(92, 108)
            x, z = r * math.sin(a), r * math.cos(a)
            yaw = math.degrees(a)
            if t == 0:
                e = hill(rng, 0, 0, 0, 1, ['#4F9A45', '#5AA24C', '#4A8F40'])
            elif t == 1:
                e = hill(rng, 0, 0, 0, 1, ['#1F4A2A', '#234F2E', '#1C4426'])
            elif t == 2:
                e = mesa(rng, 0, 0, 0, 1)
            else:
                e = tower(rng, 0, 0, 0, 1)
            if t < 2:  # hills: twice the size of a near hill, half sunk
                m = e['components'][0]
                m['size'] = r3((rng.uniform(60, 90), rng.uniform(30, 44), 40.0))
                e['position'] = r3((x, -8.0, z))
            else:
                for m in [e['components'][0]] + [c['components'][0] for c in e.get('children', [])]:
                    m['size'] = r3([v * 1.5 for v in m['size']])
                    if 'offset' in m:
                        m['offset'] = r3([v * 1.5 for v in m['offset']])
                for c in e.get('children', []):
                    c['position'] = r3([v * 1.5 for v in c['position']])
                e['position'] = r3((x, -6.0, z))
            e['rotation'] = r3((0, yaw + 90, 0))
            kids.append(e)
        groups.append({'name': THEMES[t]['name'], 'components': [], 'children': kids})
    root = {'name': 'Backdrop', 'components': [], 'children': groups}
    unique_names(root)
    return root


PLATFORMS = ['Meadow Straight', 'Meadow Straight Narrow', 'Forest Straight', 'Forest Straight Narrow',
             'Canyon Straight', 'Canyon Straight Narrow', 'Town Straight', 'Town Straight Narrow',
             'Slope Up', 'Slope Down', 'Gap', 'Left Turn', 'Right Turn', 'T Junction', 'Corner Left Straight',
             'Curve Right', 'Section Gate']

LOOKS = [
    # sky, fog, fog start, fog end, sun, sun intensity, ambient, far ground
    ('#8CC3F0', '#BFD9EE', 35, 150, '#FFF4DE', 1.0, '#56607A', '#6FA653'),
    ('#8DBDB0', '#A8C6B4', 25, 125, '#F4F0D6', 0.92, '#4A5A58', '#3E6A34'),
    ('#E6C498', '#F0D2AA', 40, 165, '#FFE4BC', 1.05, '#6A5650', '#C9844E'),
    ('#4B4A7C', '#8A6B8E', 30, 140, '#FFB27A', 0.78, '#4C4670', '#4A4A5E'),
]


def atmosphere():
    return {'name': 'Atmosphere', 'components': [{
        'type': 'SectionAtmosphere',
        'view': {'ref': 'Main Camera'}, 'sun': {'ref': 'Sun'}, 'ground': {'ref': 'Ground'},
        'blendTime': 2.5,
        'backdrop': {'ref': 'Backdrop'},
        'backdrops': [{'ref': 'Backdrop/' + t['name']} for t in THEMES],
        'looks': [dict(sky=a, fog=b, fogStart=c, fogEnd=d, sunColor=e, sunIntensity=f, ambient=g, ground=h)
                  for (a, b, c, d, e, f, g, h) in LOOKS]}]}


def fade_clips(show, hide, show_from=0.0):
    return {'type': 'PanelAnimation', 'showClip': 'in', 'hideClip': 'out', 'clips': [
        {'name': 'in', 'length': show, 'easing': 'EaseOut', 'fromAlpha': show_from},
        {'name': 'out', 'length': hide, 'easing': 'EaseOut', 'toAlpha': 0}]}


def widget(name, kind, **fields):
    return {'name': name, 'components': [dict(type=kind, **fields)]}


def chaser_warning():
    return {'name': 'Chaser Warning', 'components': [
        {'type': 'ChaserWarning', 'bar': {'ref': 'Canvas/HUD Top/Chaser Warning/Chaser Bar'}, 'fadeTime': 0.2}],
        'children': [
            widget('Chaser Back', 'Sprite', anchor='Top', position=[0, -122], size=[300, 52], color='#5A1E1ECC',
                   border=2, borderColor='#FF8A7060', order=1),
            widget('Chaser Text', 'Label', text='The chaser is close!', fontSize=24, anchor='Top', position=[0, -116],
                   size=[280, 30], color='#FFE2DA', order=2, outline=2),
            widget('Chaser Bar', 'Sprite', anchor='Top', position=[0, -139], size=[260, 6], color='#FF6A50', order=2)]}


def child(entity, name):
    return next(c for c in entity.get('children', []) if c['name'] == name)


def put_first(entity, new):
    kids = [c for c in entity.setdefault('children', []) if c['name'] != new['name']]
    entity['children'] = [new] + kids


def scene_edits(d):
    ents = d['entities']
    by = {e['name']: e for e in ents}
    for c in by['Infinite Objects']['components']:
        if c['type'] == 'InfiniteObjectManager':
            c['platforms'] = [{'template': n} for n in PLATFORMS]
            c['scenes'] = []
        if c['type'] == 'SectionSelection':
            c['sectionSelectionType'] = 'ProbabilityLoop'
            c['startSection'] = 3
            c['endSection'] = 0
            c['sectionList'] = {'values': [
                {'startDistance': 0, 'startValue': 0, 'endDistance': 300, 'endValue': 0, 'useEndDistance': True},
                {'startDistance': 300, 'startValue': 0.05, 'endDistance': 0, 'endValue': 0.05, 'useEndDistance': False}],
                'loop': False, 'loopBackToIndex': 0}
    ents[:] = [e for e in ents if e['name'] not in ('Atmosphere', 'Backdrop')]
    at = [e['name'] for e in ents].index('Fall Catcher')
    ents[at:at] = [atmosphere(), backdrop()]
    canvas = by['Canvas']
    gui = next(c for c in canvas['components'] if c['type'] == 'GUIManager')
    gui['endGameNewBest'] = {'ref': 'Canvas/End Game/New Best'}
    gui['inGamePowerUpSlot'] = {'ref': 'Canvas/HUD/Power-Up Slot'}
    for name in ('HUD Top', 'HUD Left', 'HUD'):
        e = child(canvas, name)
        e['components'] = [c for c in e['components'] if c['type'] != 'PanelAnimation'] + [fade_clips(0.3, 0.12)]
    put_first(child(canvas, 'HUD Top'), chaser_warning())
    # dimmed screens fade (a scaled or moved panel would move its full-screen dim too)
    for name in ('Pause Menu', 'End Game', 'Revive', 'Store', 'Stats', 'Missions', 'Settings', 'High Scores'):
        e = next((c for c in canvas['children'] if c['name'] == name), None)
        if e is None:
            continue
        for c in e['components']:
            if c['type'] != 'PanelAnimation':
                continue
            for clip in c['clips']:
                clip.pop('fromScale', None)
                clip.pop('fromOffset', None)
                if clip.get('easing') == 'Back':
                    clip['easing'] = 'EaseOut'
            if name == 'Pause Menu':
                c['hideClip'] = 'out'
                c['clips'] = [{'name': 'in', 'length': 0.15, 'easing': 'EaseOut', 'fromAlpha': 0.5},
                              {'name': 'out', 'length': 0, 'toAlpha': 0}]
    end = child(canvas, 'End Game')
    put_first(end, widget('New Best', 'Label', text='New best!', fontSize=26, anchor='Center', position=[0, 182],
                          size=[400, 32], color='#FFD24A', order=3, outline=2))
    for name in ('End Coins Icon', 'End High Score Icon'):
        w = child(end, name)['components'][0]
        w['position'] = [-262, w['position'][1]]
    for name in ('End Score Caption', 'End Coins Caption', 'End High Score Caption', 'End Multiplier Caption'):
        w = child(end, name)['components'][0]
        w['position'] = [-80, w['position'][1]]
    child(end, 'Game Over')['components'][0]['position'] = [0, 234]
    for panel in ('Store', 'End Game'):
        card = child(child(canvas, panel), 'Card')['components'][0]
        card['color'] = card['color'][:7] + 'FF'


def character_edits(d):
    comps = [c for c in d['components'] if c['type'] != 'RunFeedback']
    comps.append({'type': 'RunFeedback', 'flashColor': '#FF5A48', 'flashDuration': 0.5, 'flashRate': 12})
    d['components'] = comps


def chaser_edits(d):
    for c in d['components']:
        if c['type'] == 'ChaseController':
            c['visibleDistance'] = [-4.3, 0, -1.4]


def write_content():
    """The main scene, the runners' base and the chaser: only what changes is written again."""
    jsonsplice.rewrite('content/scenes/MainScene.json', scene_edits)
    jsonsplice.rewrite('content/templates/CharacterBase.json', character_edits)
    jsonsplice.rewrite('content/templates/Chaser.json', chaser_edits)


def main():
    make_straights()
    make_gate()
    dress_turns()
    dress_curve()
    dress_slopes()
    dress_gap()
    write_content()


if __name__ == '__main__':
    main()
