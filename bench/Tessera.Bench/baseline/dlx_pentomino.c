/*
 * Baseline for the solver benchmark: Knuth's Algorithm X with dancing links, counting every tiling of a
 * W x H rectangle by the twelve pentominoes (each used once, any turn or mirror image).
 * Usage: dlx_pentomino [W H]   (default 10 6). Prints the number of tilings and the search time in ms.
 * Plain textbook form: column headers in a circular list, each row a circular list of nodes, the column of
 * fewest rows chosen first.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define MAX_NODES 40000
#define MAX_COLS 128

typedef struct { int l, r, u, d, c; } Node;

static Node n[MAX_NODES];
static int size[MAX_COLS];
static int node_count;
static long long solutions;

static const int shapes[12][5][2] = {
    {{1,0},{0,1},{1,1},{1,2},{2,2}}, /* F */
    {{0,0},{1,0},{2,0},{3,0},{4,0}}, /* I */
    {{0,0},{1,0},{0,1},{0,2},{0,3}}, /* L */
    {{0,0},{0,1},{1,1},{1,2},{1,3}}, /* N */
    {{0,0},{0,1},{1,1},{0,2},{1,2}}, /* P */
    {{1,0},{1,1},{0,2},{1,2},{2,2}}, /* T */
    {{0,0},{1,0},{2,0},{0,1},{2,1}}, /* U */
    {{0,0},{1,0},{2,0},{0,1},{0,2}}, /* V */
    {{0,0},{1,0},{1,1},{2,1},{2,2}}, /* W */
    {{1,0},{0,1},{1,1},{2,1},{1,2}}, /* X */
    {{0,0},{0,1},{1,1},{0,2},{0,3}}, /* Y */
    {{1,0},{2,0},{1,1},{0,2},{1,2}}, /* Z */
};

static void cover(int c) {
    n[n[c].r].l = n[c].l; n[n[c].l].r = n[c].r;
    for (int i = n[c].d; i != c; i = n[i].d)
        for (int j = n[i].r; j != i; j = n[j].r) {
            n[n[j].d].u = n[j].u; n[n[j].u].d = n[j].d; size[n[j].c]--;
        }
}

static void uncover(int c) {
    for (int i = n[c].u; i != c; i = n[i].u)
        for (int j = n[i].l; j != i; j = n[j].l) {
            size[n[j].c]++; n[n[j].d].u = j; n[n[j].u].d = j;
        }
    n[n[c].r].l = c; n[n[c].l].r = c;
}

static void search(void) {
    if (n[0].r == 0) { solutions++; return; }
    int c = n[0].r, best = size[c];
    for (int j = n[c].r; j != 0; j = n[j].r)
        if (size[j] < best) { best = size[j]; c = j; }
    if (best == 0) return;
    cover(c);
    for (int r = n[c].d; r != c; r = n[r].d) {
        for (int j = n[r].r; j != r; j = n[j].r) cover(n[j].c);
        search();
        for (int j = n[r].l; j != r; j = n[j].l) uncover(n[j].c);
    }
    uncover(c);
}

static void add_row(const int *cols, int count) {
    int first = -1;
    for (int k = 0; k < count; k++) {
        int c = cols[k], x = node_count++;
        n[x].c = c; size[c]++;
        n[x].u = n[c].u; n[x].d = c; n[n[c].u].d = x; n[c].u = x;
        if (first < 0) { first = x; n[x].l = n[x].r = x; }
        else { n[x].r = first; n[x].l = n[first].l; n[n[first].l].r = x; n[first].l = x; }
    }
}

static int cmp_cell(const void *a, const void *b) {
    const int *p = a, *q = b;
    return p[0] != q[0] ? p[0] - q[0] : p[1] - q[1];
}

int main(int argc, char **argv) {
    int w = argc > 2 ? atoi(argv[1]) : 10, h = argc > 2 ? atoi(argv[2]) : 6;
    int cols = 12 + w * h;
    if (w * h != 60 || cols >= MAX_COLS) { fprintf(stderr, "the rectangle must have 60 cells\n"); return 2; }
    for (int c = 0; c <= cols; c++) {
        n[c].u = n[c].d = c; n[c].c = c; size[c] = 0;
        n[c].l = c == 0 ? cols : c - 1; n[c].r = c == cols ? 0 : c + 1;
    }
    node_count = cols + 1;
    for (int p = 0; p < 12; p++) {
        int seen[8][5][2], kinds = 0;
        for (int o = 0; o < 8; o++) {
            int cell[5][2], minx = 99, miny = 99;
            for (int k = 0; k < 5; k++) {
                int x = shapes[p][k][0], y = shapes[p][k][1];
                if (o & 4) x = -x;
                for (int t = 0; t < (o & 3); t++) { int s = x; x = y; y = -s; }
                cell[k][0] = x; cell[k][1] = y;
                if (x < minx) minx = x;
                if (y < miny) miny = y;
            }
            for (int k = 0; k < 5; k++) { cell[k][0] -= minx; cell[k][1] -= miny; }
            qsort(cell, 5, sizeof cell[0], cmp_cell);
            int dup = 0;
            for (int s = 0; s < kinds && !dup; s++) dup = memcmp(seen[s], cell, sizeof cell) == 0;
            if (dup) continue;
            memcpy(seen[kinds++], cell, sizeof cell);
            for (int ox = 0; ox < w; ox++)
                for (int oy = 0; oy < h; oy++) {
                    int row[6], ok = 1;
                    row[0] = 1 + p;
                    for (int k = 0; k < 5 && ok; k++) {
                        int x = cell[k][0] + ox, y = cell[k][1] + oy;
                        if (x >= w || y >= h) ok = 0;
                        else row[1 + k] = 13 + x * h + y;
                    }
                    if (ok) add_row(row, 6);
                }
        }
    }
    struct timespec t0, t1;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    search();
    clock_gettime(CLOCK_MONOTONIC, &t1);
    double ms = (t1.tv_sec - t0.tv_sec) * 1e3 + (t1.tv_nsec - t0.tv_nsec) / 1e6;
    printf("%lld %.3f\n", solutions, ms);
    return 0;
}
