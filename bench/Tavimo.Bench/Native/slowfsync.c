/* A slow disk for the frame-gap benchmark: every fsync and fdatasync of the process waits
   SLOW_FSYNC_MS milliseconds (default 50) before the real call. Loaded with LD_PRELOAD; built by
   the benchmark with gcc. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdlib.h>
#include <time.h>

static void wait_as_a_slow_disk(void)
{
    const char *set = getenv("SLOW_FSYNC_MS");
    long ms = set ? atol(set) : 50;
    struct timespec t = { ms / 1000, (ms % 1000) * 1000000L };
    while (nanosleep(&t, &t) != 0) { }
}

int fsync(int fd)
{
    static int (*real)(int);
    if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fsync");
    wait_as_a_slow_disk();
    return real(fd);
}

int fdatasync(int fd)
{
    static int (*real)(int);
    if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fdatasync");
    wait_as_a_slow_disk();
    return real(fd);
}
