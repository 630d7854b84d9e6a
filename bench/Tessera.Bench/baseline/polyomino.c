/*
 * Baselines for the solver benchmarks: three C solvers that count every cover of a card (at most 64 cells in its
 * bounding box) by a set of polyominoes, each used once, in any turn or mirror image. Built as a shared library
 * and called in-process, so that a search of a millisecond is timed without a process start around it.
 *
 *   0  bitboard: the covered cells as one 64-bit word; the lowest empty cell is filled next, from placements
 *      listed per cell and per piece beforehand. Bits run along the card's shorter side first.
 *   1  bitboard + region pruning: the same, and a placement is not tried when it closes off, next to it, a region
 *      of empty cells whose size is not a multiple of the pieces' common size or smaller than the smallest piece
 *      (the region is flooded with shifts of the word, four steps at most: one still growing is left to later).
 *   2  dancing links: Knuth's Algorithm X, one column per cell and per piece, the column of fewest rows first.
 *
 * The problem: width, height, the card's cells as bits of x * height + y (given in that order whatever the
 * board's own order), then per piece its cell count and its base cells as x, y pairs.
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define MAX_PIECES 32
#define MAX_CELLS 64
#ifndef FLOOD_STEPS
#define FLOOD_STEPS 4
#endif

typedef struct {
    int algo, pieces;
    uint64_t cells, not_end, not_start;
    int strip, min_size, size_gcd;
    /* bitboard: placements whose lowest bit is c, of piece p, at [start[c * pieces + p], start[c * pieces + p + 1]) */
    int *start;
    uint64_t *masks;
    uint64_t listed[MAX_CELLS]; /* bit p: piece p has placements at cell c */
    uint64_t left;
    long long solutions, nodes;
    /* dancing links */
    int *l, *r, *u, *d, *col, *size;
    int columns;
} Solver;

static int gcd(int a, int b) { return b == 0 ? a : gcd(b, a % b); }

static int cmp_pair(const void *a, const void *b) {
    const int *p = a, *q = b;
    return p[0] != q[0] ? p[0] - q[0] : p[1] - q[1];
}

/* The distinct orientations of a piece, each re-based to (0, 0) and sorted; returns how many. */
static int orientations(int n, const int *xy, int out[8][MAX_CELLS][2]) {
    int count = 0;
    for (int o = 0; o < 8; o++) {
        int cell[MAX_CELLS][2], minx = 1 << 20, miny = 1 << 20;
        for (int k = 0; k < n; k++) {
            int x = xy[2 * k], y = xy[2 * k + 1];
            if (o & 4) x = -x;
            for (int t = 0; t < (o & 3); t++) { int s = x; x = y; y = -s; }
            cell[k][0] = x; cell[k][1] = y;
            if (x < minx) minx = x;
            if (y < miny) miny = y;
        }
        for (int k = 0; k < n; k++) { cell[k][0] -= minx; cell[k][1] -= miny; }
        qsort(cell, n, sizeof cell[0], cmp_pair);
        int dup = 0;
        for (int s = 0; s < count && !dup; s++) dup = memcmp(out[s], cell, n * sizeof cell[0]) == 0;
        if (!dup) memcpy(out[count++], cell, n * sizeof cell[0]);
    }
    return count;
}

typedef struct { int piece; uint64_t mask; int bits[MAX_CELLS]; int n; } Place;

/* Every placement of every piece on the card, in the board's bit order. */
static Place *placements(int w, int h, uint64_t card_xy, int pieces, const int *counts, const int *xy,
                         int column_major, int *total) {
    int cap = 1024, found = 0;
    Place *list = malloc(cap * sizeof *list);
    for (int p = 0, at = 0; p < pieces; at += 2 * counts[p], p++) {
        int orient[8][MAX_CELLS][2];
        int k = orientations(counts[p], xy + at, orient);
        for (int o = 0; o < k; o++)
            for (int ox = 0; ox < w; ox++)
                for (int oy = 0; oy < h; oy++) {
                    Place pl = { p, 0, {0}, counts[p] };
                    int ok = 1;
                    for (int c = 0; c < counts[p] && ok; c++) {
                        int x = orient[o][c][0] + ox, y = orient[o][c][1] + oy;
                        if (x >= w || y >= h || !(card_xy >> (x * h + y) & 1)) { ok = 0; break; }
                        pl.bits[c] = column_major ? x * h + y : y * w + x;
                        pl.mask |= 1ULL << pl.bits[c];
                    }
                    if (!ok) continue;
                    if (found == cap) list = realloc(list, (cap *= 2) * sizeof *list);
                    list[found++] = pl;
                }
    }
    *total = found;
    return list;
}

void *baseline_prepare(int algo, int w, int h, uint64_t card_xy, int pieces, const int *counts, const int *xy) {
    if (pieces > MAX_PIECES || w * h > MAX_CELLS) return NULL;
    Solver *s = calloc(1, sizeof *s);
    s->algo = algo;
    s->pieces = pieces;
    int column_major = h <= w;
    s->strip = column_major ? h : w;
    for (int x = 0; x < w; x++)
        for (int y = 0; y < h; y++) {
            int bit = column_major ? x * h + y : y * w + x, along = column_major ? y : x;
            if (card_xy >> (x * h + y) & 1) s->cells |= 1ULL << bit;
            if (along + 1 < s->strip) s->not_end |= 1ULL << bit;
            if (along > 0) s->not_start |= 1ULL << bit;
        }
    s->min_size = 1 << 20;
    for (int p = 0; p < pieces; p++) {
        if (counts[p] < s->min_size) s->min_size = counts[p];
        s->size_gcd = gcd(counts[p], s->size_gcd);
    }
    int total;
    Place *list = placements(w, h, card_xy, pieces, counts, xy, column_major, &total);
    if (algo < 2) {
        s->start = calloc(MAX_CELLS * pieces + 1, sizeof *s->start);
        s->masks = malloc((total + 1) * sizeof *s->masks);
        for (int i = 0; i < total; i++)
            s->start[__builtin_ctzll(list[i].mask) * pieces + list[i].piece + 1]++;
        for (int i = 1; i <= MAX_CELLS * pieces; i++) s->start[i] += s->start[i - 1];
        int *fill = malloc(MAX_CELLS * pieces * sizeof *fill);
        memcpy(fill, s->start, MAX_CELLS * pieces * sizeof *fill);
        for (int i = 0; i < total; i++) {
            int slot = __builtin_ctzll(list[i].mask) * pieces + list[i].piece;
            s->masks[fill[slot]++] = list[i].mask;
            s->listed[slot / pieces] |= 1ULL << list[i].piece;
        }
        free(fill);
    } else {
        int cols = pieces + MAX_CELLS, nodes = cols + 1;
        for (int i = 0; i < total; i++) nodes += list[i].n + 1;
        s->columns = cols;
        s->l = malloc(nodes * sizeof(int)); s->r = malloc(nodes * sizeof(int));
        s->u = malloc(nodes * sizeof(int)); s->d = malloc(nodes * sizeof(int));
        s->col = malloc(nodes * sizeof(int)); s->size = calloc(cols + 1, sizeof(int));
        /* Header 0 is the root; columns 1..pieces are the pieces, then one per card cell. */
        int *column_of_bit = calloc(MAX_CELLS, sizeof(int));
        int used = pieces;
        for (int b = 0; b < MAX_CELLS; b++)
            if (s->cells >> b & 1) column_of_bit[b] = ++used;
        s->columns = used;
        for (int c = 0; c <= used; c++) {
            s->u[c] = s->d[c] = c; s->col[c] = c;
            s->l[c] = c == 0 ? used : c - 1; s->r[c] = c == used ? 0 : c + 1;
        }
        int next = used + 1;
        for (int i = 0; i < total; i++) {
            int row[MAX_CELLS + 1], n = 0, first = -1;
            row[n++] = 1 + list[i].piece;
            for (int k = 0; k < list[i].n; k++) row[n++] = column_of_bit[list[i].bits[k]];
            for (int k = 0; k < n; k++) {
                int c = row[k], x = next++;
                s->col[x] = c; s->size[c]++;
                s->u[x] = s->u[c]; s->d[x] = c; s->d[s->u[c]] = x; s->u[c] = x;
                if (first < 0) { first = x; s->l[x] = s->r[x] = x; }
                else { s->r[x] = first; s->l[x] = s->l[first]; s->r[s->l[first]] = x; s->l[first] = x; }
            }
        }
        free(column_of_bit);
    }
    free(list);
    return s;
}

static inline uint64_t grow(const Solver *s, uint64_t set) {
    return set | ((set >> 1) & s->not_end) | ((set << 1) & s->not_start) | (set >> s->strip) | (set << s->strip);
}

static void search_bitboard(Solver *s, uint64_t filled) {
    s->nodes++;
    uint64_t free_cells = s->cells & ~filled;
    if (free_cells == 0) { s->solutions++; return; }
    int c = __builtin_ctzll(free_cells), pieces = s->pieces;
    for (uint64_t todo = s->left & s->listed[c]; todo; todo &= todo - 1) {
        int p = __builtin_ctzll(todo);
        s->left &= ~(1ULL << p);
        for (int i = s->start[c * pieces + p], end = s->start[c * pieces + p + 1]; i < end; i++) {
            uint64_t m = s->masks[i];
            if (m & filled) continue;
            search_bitboard(s, filled | m);
        }
        s->left |= 1ULL << p;
    }
}

/* Whether the placement m leaves a closed region of empty cells next to it that no pieces can fill. */
static inline int walls_off(const Solver *s, uint64_t m, uint64_t free_cells) {
    uint64_t seeds = grow(s, m) & free_cells;
    while (seeds) {
        uint64_t region = seeds & -seeds;
        int closed = 0;
        for (int step = 0; step < FLOOD_STEPS; step++) {
            uint64_t g = grow(s, region) & free_cells;
            if (g == region) { closed = 1; break; }
            region = g;
        }
        int n = __builtin_popcountll(region);
        if (closed && (n < s->min_size || n % s->size_gcd != 0)) return 1;
        seeds &= ~region;
    }
    return 0;
}

static void search_pruned(Solver *s, uint64_t filled) {
    s->nodes++;
    uint64_t free_cells = s->cells & ~filled;
    if (free_cells == 0) { s->solutions++; return; }
    int c = __builtin_ctzll(free_cells), pieces = s->pieces;
    for (uint64_t todo = s->left & s->listed[c]; todo; todo &= todo - 1) {
        int p = __builtin_ctzll(todo);
        s->left &= ~(1ULL << p);
        for (int i = s->start[c * pieces + p], end = s->start[c * pieces + p + 1]; i < end; i++) {
            uint64_t m = s->masks[i];
            if (m & filled) continue;
            if (walls_off(s, m, free_cells & ~m)) continue;
            search_pruned(s, filled | m);
        }
        s->left |= 1ULL << p;
    }
}

static void cover(Solver *s, int c) {
    int *l = s->l, *r = s->r, *u = s->u, *d = s->d, *col = s->col, *size = s->size;
    l[r[c]] = l[c]; r[l[c]] = r[c];
    for (int i = d[c]; i != c; i = d[i])
        for (int j = r[i]; j != i; j = r[j]) { u[d[j]] = u[j]; d[u[j]] = d[j]; size[col[j]]--; }
}

static void uncover(Solver *s, int c) {
    int *l = s->l, *r = s->r, *u = s->u, *d = s->d, *col = s->col, *size = s->size;
    for (int i = u[c]; i != c; i = u[i])
        for (int j = l[i]; j != i; j = l[j]) { size[col[j]]++; u[d[j]] = j; d[u[j]] = j; }
    l[r[c]] = c; r[l[c]] = c;
}

static void search_dlx(Solver *s) {
    s->nodes++;
    int *r = s->r, *d = s->d, *l = s->l, *col = s->col;
    if (r[0] == 0) { s->solutions++; return; }
    int c = r[0], best = s->size[c];
    for (int j = r[c]; j != 0; j = r[j])
        if (s->size[j] < best) { best = s->size[j]; c = j; }
    if (best == 0) return;
    cover(s, c);
    for (int row = d[c]; row != c; row = d[row]) {
        for (int j = r[row]; j != row; j = r[j]) cover(s, col[j]);
        search_dlx(s);
        for (int j = l[row]; j != row; j = l[j]) uncover(s, col[j]);
    }
    uncover(s, c);
}

/* Counts the covers; the nodes of the search are left for baseline_nodes. */
long long baseline_count(void *handle) {
    Solver *s = handle;
    s->solutions = s->nodes = 0;
    s->left = s->pieces == 64 ? ~0ULL : (1ULL << s->pieces) - 1;
    if (s->algo == 0) search_bitboard(s, ~s->cells);
    else if (s->algo == 1) search_pruned(s, ~s->cells);
    else search_dlx(s);
    return s->solutions;
}

long long baseline_nodes(void *handle) { return ((Solver *)handle)->nodes; }

void baseline_free(void *handle) {
    Solver *s = handle;
    if (!s) return;
    free(s->start); free(s->masks);
    free(s->l); free(s->r); free(s->u); free(s->d); free(s->col); free(s->size);
    free(s);
}
