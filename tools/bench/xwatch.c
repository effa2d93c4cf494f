/*
 * The benchmark's eye: times what a player sees, from outside the program, by reading the
 * window's pixels from the X server.
 *
 *   xwatch capture OUT.ppm -- PROGRAM ARGS...
 *       starts the program and saves the first picture its window holds still for 400 ms
 *       (the picture a start is expected to show); prints the milliseconds until it first showed.
 *   xwatch start REF.ppm -- PROGRAM ARGS...
 *       prints the milliseconds from just before the program is started until its window shows
 *       REF.ppm, then the milliseconds until the window was first mapped, and ends the program.
 *   xwatch click FIRST X,Y COUNT -- PROGRAM ARGS...
 *       starts the program and, once its window has held still, clicks (XTest) at FIRST (X,Y in
 *       the window, or - for none) untimed, then at X,Y COUNT times, a second apart; for each
 *       prints the milliseconds from the press to the first change of the window's pixels.
 *   xwatch resize W1xH1,W2xH2,... -- PROGRAM ARGS...
 *       starts the program and, once its window has held still, resizes it to each size in turn;
 *       for each prints the milliseconds from the resize to the window's last change before it
 *       holds still again for 700 ms: the moment the picture is sharp at its new size.
 *
 * The window is the top-level window whose _NET_WM_PID is the program's. Two pictures match
 * when at least 99.8 % of their pixels are within 3 of 255 on every channel (the same program
 * draws the same picture the same way; the margin covers a blinking text cursor or such).
 * Built by tools/bench.sh: cc -O2 xwatch.c -lX11 -lXext -lXtst.
 */
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/Xatom.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <X11/extensions/XTest.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <sys/wait.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

static Display *dpy;
static pid_t child;
static Atom pid_atom;

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e3 + t.tv_nsec / 1e6;
}

static void sleep_ms(double ms)
{
    struct timespec t = { (time_t)(ms / 1000), (long)((ms - (time_t)(ms / 1000) * 1000) * 1e6) };
    nanosleep(&t, NULL);
}

static void die(const char *what)
{
    fprintf(stderr, "xwatch: %s\n", what);
    if (child > 0) { kill(child, SIGTERM); waitpid(child, NULL, 0); }
    exit(2);
}

static int ignore_errors(Display *d, XErrorEvent *e) { (void)d; (void)e; return 0; }

static pid_t start(char **argv)
{
    /* The moment of the start, for the program's own trace of where its start-up goes. */
    struct timespec t;
    char at[64];
    clock_gettime(CLOCK_REALTIME, &t);
    snprintf(at, sizeof at, "%.3f", t.tv_sec * 1e3 + t.tv_nsec / 1e6);
    setenv("ATELIER_LAUNCHED_AT", at, 1);
    pid_t p = fork();
    if (p < 0) die("cannot fork");
    if (p == 0) {
        execvp(argv[0], argv);
        _exit(127);
    }
    return p;
}

static void stop(void)
{
    if (child <= 0) return;
    kill(child, SIGTERM);
    for (int i = 0; i < 300; i++) {
        if (waitpid(child, NULL, WNOHANG) == child) { child = 0; return; }
        sleep_ms(10);
    }
    kill(child, SIGKILL);
    waitpid(child, NULL, 0);
    child = 0;
}

/* The program's viewable top-level window, or 0. */
static Window find_window(pid_t pid)
{
    Window root = DefaultRootWindow(dpy), r, parent, *kids = NULL, found = 0;
    unsigned int n = 0;
    if (!XQueryTree(dpy, root, &r, &parent, &kids, &n)) return 0;
    for (unsigned int i = n; i-- > 0 && !found;) {
        Atom type; int format; unsigned long items, after; unsigned char *prop = NULL;
        if (XGetWindowProperty(dpy, kids[i], pid_atom, 0, 1, False, XA_CARDINAL, &type, &format, &items, &after, &prop) == Success && prop) {
            if (items == 1 && (pid_t)*(unsigned long *)prop == pid) {
                XWindowAttributes a;
                if (XGetWindowAttributes(dpy, kids[i], &a) && a.map_state == IsViewable) found = kids[i];
            }
            XFree(prop);
        }
    }
    if (kids) XFree(kids);
    return found;
}

typedef struct { int w, h; unsigned char *rgb; } Picture;

static XShmSegmentInfo shm;
static XImage *shm_image;
static int shm_w, shm_h;

/* The window's pixels now, as RGB; 0 when the window cannot be read (gone, resizing). */
static int grab(Window w, Picture *out)
{
    XWindowAttributes a;
    if (!XGetWindowAttributes(dpy, w, &a) || a.map_state != IsViewable) return 0;
    if (!shm_image || shm_w != a.width || shm_h != a.height) {
        if (shm_image) { XShmDetach(dpy, &shm); XDestroyImage(shm_image); shmdt(shm.shmaddr); shm_image = NULL; }
        shm_image = XShmCreateImage(dpy, a.visual, a.depth, ZPixmap, NULL, &shm, a.width, a.height);
        if (!shm_image) return 0;
        shm.shmid = shmget(IPC_PRIVATE, shm_image->bytes_per_line * shm_image->height, IPC_CREAT | 0600);
        shm.shmaddr = shm_image->data = shmat(shm.shmid, NULL, 0);
        shm.readOnly = False;
        XShmAttach(dpy, &shm);
        XSync(dpy, False);
        shmctl(shm.shmid, IPC_RMID, NULL);
        shm_w = a.width; shm_h = a.height;
    }
    if (!XShmGetImage(dpy, w, shm_image, 0, 0, AllPlanes)) return 0;
    if (out->w != a.width || out->h != a.height) {
        free(out->rgb);
        out->w = a.width; out->h = a.height;
        out->rgb = malloc((size_t)a.width * a.height * 3);
    }
    for (int y = 0; y < a.height; y++) {
        const unsigned char *row = (unsigned char *)shm_image->data + (size_t)y * shm_image->bytes_per_line;
        unsigned char *o = out->rgb + (size_t)y * a.width * 3;
        for (int x = 0; x < a.width; x++, o += 3) {
            o[0] = row[4 * x + 2]; o[1] = row[4 * x + 1]; o[2] = row[4 * x];
        }
    }
    return 1;
}

/* The program's window now: the one last seen, or found again (SDL may make its window anew as it sets up its renderer). */
static Window current;

static int grab_program(Picture *out)
{
    if (current && grab(current, out)) return 1;
    current = find_window(child);
    return current && grab(current, out);
}

/* Whether two pictures are the same picture (see the top). */
static int matches(const Picture *a, const Picture *b)
{
    if (a->w != b->w || a->h != b->h || !a->rgb || !b->rgb) return 0;
    long n = (long)a->w * a->h, off = 0, allowed = n / 500;
    for (long i = 0; i < n; i++) {
        const unsigned char *p = a->rgb + 3 * i, *q = b->rgb + 3 * i;
        if (abs(p[0] - q[0]) > 3 || abs(p[1] - q[1]) > 3 || abs(p[2] - q[2]) > 3)
            if (++off > allowed) return 0;
    }
    return 1;
}

static int identical(const Picture *a, const Picture *b)
{
    return a->w == b->w && a->h == b->h && a->rgb && b->rgb && memcmp(a->rgb, b->rgb, (size_t)a->w * a->h * 3) == 0;
}

static void copy(Picture *to, const Picture *from)
{
    if (to->w != from->w || to->h != from->h) { free(to->rgb); to->rgb = malloc((size_t)from->w * from->h * 3); }
    to->w = from->w; to->h = from->h;
    memcpy(to->rgb, from->rgb, (size_t)from->w * from->h * 3);
}

static void save(const char *path, const Picture *p)
{
    FILE *f = fopen(path, "wb");
    if (!f) die("cannot write the picture");
    fprintf(f, "P6\n%d %d\n255\n", p->w, p->h);
    fwrite(p->rgb, 3, (size_t)p->w * p->h, f);
    fclose(f);
}

static Picture load(const char *path)
{
    Picture p = { 0, 0, NULL };
    FILE *f = fopen(path, "rb");
    if (!f || fscanf(f, "P6 %d %d 255", &p.w, &p.h) != 2) die("cannot read the reference picture");
    fgetc(f);
    p.rgb = malloc((size_t)p.w * p.h * 3);
    if (fread(p.rgb, 3, (size_t)p.w * p.h, f) != (size_t)p.w * p.h) die("the reference picture is cut short");
    fclose(f);
    return p;
}

static void child_alive(void)
{
    if (waitpid(child, NULL, WNOHANG) == child) { child = 0; die("the program ended before showing its picture"); }
}

/* Waits for the window (up to 20 s); *mapped gets when it was first seen viewable. */
static Window wait_window(double *mapped)
{
    double until = now_ms() + 20000;
    while (now_ms() < until) {
        child_alive();
        Window w = find_window(child);
        if (w) { if (mapped) *mapped = now_ms(); current = w; return w; }
        sleep_ms(1);
    }
    die("no window appeared");
    return 0;
}

/* Waits until the window holds one picture still for `still` ms; returns when that picture first showed. */
static double wait_still(Picture *pic, double still)
{
    Picture cur = { 0, 0, NULL };
    double since = -1, until = now_ms() + 30000;
    while (now_ms() < until) {
        child_alive();
        if (grab_program(&cur)) {
            double t = now_ms();
            if (since < 0 || !identical(&cur, pic)) { copy(pic, &cur); since = t; }
            else if (t - since >= still) { free(cur.rgb); return since; }
        }
        sleep_ms(2);
    }
    die("the window never held still");
    return 0;
}

static void press(void)
{
    XTestFakeButtonEvent(dpy, 1, True, CurrentTime);
    XTestFakeButtonEvent(dpy, 1, False, CurrentTime);
    XFlush(dpy);
}

static void move_to(Window w, int x, int y)
{
    Window child_w;
    int rx, ry;
    XTranslateCoordinates(dpy, w, DefaultRootWindow(dpy), x, y, &rx, &ry, &child_w);
    XTestFakeMotionEvent(dpy, DefaultScreen(dpy), rx, ry, CurrentTime);
    XFlush(dpy);
}

int main(int argc, char **argv)
{
    if (argc < 4) { fprintf(stderr, "usage: xwatch capture|start|click|resize ... -- PROGRAM ARGS...\n"); return 2; }
    int dash = 0;
    for (int i = 1; i < argc; i++) if (strcmp(argv[i], "--") == 0) { dash = i; break; }
    if (!dash || dash + 1 >= argc) die("no program given after --");
    char **program = argv + dash + 1;
    const char *mode = argv[1];

    dpy = XOpenDisplay(NULL);
    if (!dpy) die("cannot open the display");
    XSetErrorHandler(ignore_errors);
    pid_atom = XInternAtom(dpy, "_NET_WM_PID", False);
    int major, minor, pixmaps, ev, err;
    if (!XShmQueryVersion(dpy, &major, &minor, &pixmaps)) die("the X server lacks MIT-SHM");
    if (!XTestQueryExtension(dpy, &ev, &err, &major, &minor)) die("the X server lacks XTEST");

    if (strcmp(mode, "capture") == 0 && dash == 3) {
        double t0 = now_ms();
        child = start(program);
        wait_window(NULL);
        Picture pic = { 0, 0, NULL };
        double at = wait_still(&pic, 400);
        save(argv[2], &pic);
        printf("%.1f\n", at - t0);
    } else if (strcmp(mode, "start") == 0 && dash == 3) {
        Picture ref = load(argv[2]), cur = { 0, 0, NULL };
        double t0 = now_ms(), mapped = 0;
        child = start(program);
        wait_window(&mapped);
        double until = now_ms() + 30000;
        for (;;) {
            if (now_ms() > until) die("the window never showed the expected picture");
            child_alive();
            if (grab_program(&cur) && matches(&cur, &ref)) break;
        }
        printf("%.1f %.1f\n", now_ms() - t0, mapped - t0);
    } else if (strcmp(mode, "click") == 0 && dash == 5) {
        int sx = -1, sy = -1, x, y, count = atoi(argv[4]);
        if (strcmp(argv[2], "-") != 0 && sscanf(argv[2], "%d,%d", &sx, &sy) != 2) die("the first click is not X,Y");
        if (sscanf(argv[3], "%d,%d", &x, &y) != 2) die("the click is not X,Y");
        child = start(program);
        wait_window(NULL);
        Picture before = { 0, 0, NULL }, cur = { 0, 0, NULL };
        wait_still(&before, 1000);
        if (sx >= 0) {
            move_to(current, sx, sy);
            wait_still(&before, 300);
            press();
            wait_still(&before, 1500);
        }
        for (int i = 0; i < count; i++) {
            move_to(current, x, y);
            wait_still(&before, 300);
            /* The press falls anywhere between two of the program's frames, as a player's does. */
            sleep_ms(rand() % 67);
            double t0 = now_ms();
            press();
            double until = t0 + 3000, changed = -1;
            while (now_ms() < until) {
                if (grab_program(&cur) && !identical(&cur, &before)) { changed = now_ms(); break; }
            }
            if (changed < 0) die("a click changed nothing in the window");
            printf("%.1f\n", changed - t0);
            fflush(stdout);
            sleep_ms(1000);
        }
    } else if (strcmp(mode, "resize") == 0 && dash == 3) {
        child = start(program);
        wait_window(NULL);
        Picture pic = { 0, 0, NULL };
        wait_still(&pic, 1000);
        for (char *size = strtok(argv[2], ","); size; size = strtok(NULL, ",")) {
            int sw, sh;
            if (sscanf(size, "%dx%d", &sw, &sh) != 2) die("a size is not WIDTHxHEIGHT");
            double t0 = now_ms();
            XResizeWindow(dpy, current, sw, sh);
            XFlush(dpy);
            double last = wait_still(&pic, 700);
            if (pic.w != sw || pic.h != sh) die("the window did not take the size");
            printf("%.1f\n", last - t0);
            fflush(stdout);
        }
    } else die("unknown mode or wrong arguments");
    stop();
    return 0;
}
