/* A test shim loaded with LD_PRELOAD: every read of a file whose path ends in one of the suffixes of READ_FAIL_SUFFIX
   (separated by ':') fails with the errno READ_FAIL_ERRNO (5, EIO, when unset), as a failing disk would. Opening,
   probing and writing the file work as ever. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/types.h>
#include <sys/uio.h>
#include <unistd.h>

static int fails(int fd)
{
    const char *suffixes = getenv("READ_FAIL_SUFFIX");
    if (suffixes == NULL || *suffixes == '\0') return 0;
    char link[64], path[4096];
    snprintf(link, sizeof link, "/proc/self/fd/%d", fd);
    ssize_t length = readlink(link, path, sizeof path - 1);
    if (length < 0) return 0;
    path[length] = '\0';
    for (const char *start = suffixes; ; ) {
        const char *end = strchr(start, ':');
        size_t wanted = end != NULL ? (size_t)(end - start) : strlen(start);
        if (wanted > 0 && (size_t)length >= wanted && strncmp(path + length - wanted, start, wanted) == 0) {
            const char *code = getenv("READ_FAIL_ERRNO");
            errno = code != NULL ? atoi(code) : EIO;
            return 1;
        }
        if (end == NULL) return 0;
        start = end + 1;
    }
}

ssize_t read(int fd, void *buffer, size_t count)
{
    static ssize_t (*real)(int, void *, size_t);
    if (fails(fd)) return -1;
    if (real == NULL) real = (ssize_t (*)(int, void *, size_t))dlsym(RTLD_NEXT, "read");
    return real(fd, buffer, count);
}

ssize_t pread(int fd, void *buffer, size_t count, off_t offset)
{
    static ssize_t (*real)(int, void *, size_t, off_t);
    if (fails(fd)) return -1;
    if (real == NULL) real = (ssize_t (*)(int, void *, size_t, off_t))dlsym(RTLD_NEXT, "pread");
    return real(fd, buffer, count, offset);
}

ssize_t pread64(int fd, void *buffer, size_t count, off_t offset)
{
    static ssize_t (*real)(int, void *, size_t, off_t);
    if (fails(fd)) return -1;
    if (real == NULL) real = (ssize_t (*)(int, void *, size_t, off_t))dlsym(RTLD_NEXT, "pread64");
    return real(fd, buffer, count, offset);
}

ssize_t preadv(int fd, const struct iovec *vectors, int count, off_t offset)
{
    static ssize_t (*real)(int, const struct iovec *, int, off_t);
    if (fails(fd)) return -1;
    if (real == NULL) real = (ssize_t (*)(int, const struct iovec *, int, off_t))dlsym(RTLD_NEXT, "preadv");
    return real(fd, vectors, count, offset);
}
