/*
 * The floor of the benchmark: the least a program can do to show a 540 x 960 window through
 * SDL3, written in C and drawing with SDL's software renderer, at 15 frames a second, its loop
 * waiting on the event queue between frames. Nothing of the game runs in it.
 *
 * It is linked against the libSDL3.so the game ships with (tools/bench.sh builds it). The few
 * SDL functions it calls are declared here from SDL's documented interface.
 */
#include <stdbool.h>
#include <stdint.h>

typedef struct SDL_Window SDL_Window;
typedef struct SDL_Renderer SDL_Renderer;
typedef union SDL_Event { uint32_t type; uint8_t padding[128]; } SDL_Event;

#define SDL_INIT_VIDEO 0x00000020u
#define SDL_WINDOW_HIDDEN 0x0000000000000008ull
#define SDL_EVENT_QUIT 0x100u
#define SDL_EVENT_WINDOW_CLOSE_REQUESTED 0x210u

extern bool SDL_Init(uint32_t flags);
extern void SDL_Quit(void);
extern bool SDL_SetHint(const char *name, const char *value);
extern bool SDL_ShowWindow(SDL_Window *window);
extern SDL_Window *SDL_CreateWindow(const char *title, int w, int h, uint64_t flags);
extern void SDL_DestroyWindow(SDL_Window *window);
extern SDL_Renderer *SDL_CreateRenderer(SDL_Window *window, const char *name);
extern void SDL_DestroyRenderer(SDL_Renderer *renderer);
extern bool SDL_SetRenderDrawColor(SDL_Renderer *renderer, uint8_t r, uint8_t g, uint8_t b, uint8_t a);
extern bool SDL_RenderClear(SDL_Renderer *renderer);
extern bool SDL_RenderPresent(SDL_Renderer *renderer);
extern bool SDL_WaitEventTimeout(SDL_Event *event, int32_t timeout_ms);
extern uint64_t SDL_GetTicks(void);
extern const char *SDL_GetError(void);

#include <stdio.h>

int main(void)
{
    /* Drawn by the processor straight into the window, as SDL's software renderer does: no
       OpenGL window that would have to be made anew for it. */
    SDL_SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
    if (!SDL_Init(SDL_INIT_VIDEO)) { fprintf(stderr, "floor: %s\n", SDL_GetError()); return 2; }
    SDL_Window *window = SDL_CreateWindow("Floor", 540, 960, SDL_WINDOW_HIDDEN);
    SDL_Renderer *renderer = window ? SDL_CreateRenderer(window, "software") : NULL;
    if (!renderer) { fprintf(stderr, "floor: %s\n", SDL_GetError()); return 2; }
    SDL_ShowWindow(window);
    uint64_t next = SDL_GetTicks();
    bool quit = false;
    SDL_Event e;
    while (!quit) {
        SDL_SetRenderDrawColor(renderer, 243, 230, 207, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        next += 1000 / 15;
        for (;;) {
            uint64_t now = SDL_GetTicks();
            if (now >= next) break;
            if (SDL_WaitEventTimeout(&e, (int32_t)(next - now)) && (e.type == SDL_EVENT_QUIT || e.type == SDL_EVENT_WINDOW_CLOSE_REQUESTED)) { quit = true; break; }
        }
    }
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
