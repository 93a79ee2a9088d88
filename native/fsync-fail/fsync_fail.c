/* A test shim loaded with LD_PRELOAD: every fsync of a file whose path ends in FSYNC_FAIL_SUFFIX fails with the
   errno FSYNC_FAIL_ERRNO (5, EIO, when unset), as a disk that loses writes, fills or runs out of quota would. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

int fsync(int fd)
{
    static int (*real)(int);
    const char *suffix = getenv("FSYNC_FAIL_SUFFIX");
    if (suffix != NULL) {
        char link[64], path[4096];
        snprintf(link, sizeof link, "/proc/self/fd/%d", fd);
        ssize_t length = readlink(link, path, sizeof path - 1);
        size_t wanted = strlen(suffix);
        if (length >= 0 && (size_t)length >= wanted) {
            path[length] = '\0';
            if (strcmp(path + length - wanted, suffix) == 0) {
                const char *code = getenv("FSYNC_FAIL_ERRNO");
                errno = code != NULL ? atoi(code) : EIO;
                return -1;
            }
        }
    }

    if (real == NULL) real = (int (*)(int))dlsym(RTLD_NEXT, "fsync");
    return real(fd);
}
