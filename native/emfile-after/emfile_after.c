/* A test shim loaded with LD_PRELOAD: the calls named in EMFILE_CALLS (separated by ':') fail with EMFILE, as when
   the process has run out of open files. The names: "open" (open, openat and their 64-bit forms), "socket" (every
   socket), "tcp" (a stream socket of IPv4 or IPv6), "accept" (accept, accept4). The first EMFILE_AFTER matching calls
   (0 when unset) work; then EMFILE_TIMES of them fail (every one after, when unset or 0). EMFILE_SUFFIX limits "open"
   to paths ending in it. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <stdarg.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <sys/types.h>

static long counted;

static int named(const char *call)
{
    const char *calls = getenv("EMFILE_CALLS");
    if (calls == NULL) return 0;
    size_t length = strlen(call);
    for (const char *start = calls; ; ) {
        const char *end = strchr(start, ':');
        size_t wanted = end != NULL ? (size_t)(end - start) : strlen(start);
        if (wanted == length && strncmp(start, call, length) == 0) return 1;
        if (end == NULL) return 0;
        start = end + 1;
    }
}

static int fails(const char *call, const char *path)
{
    if (!named(call)) return 0;
    if (path != NULL) {
        const char *suffix = getenv("EMFILE_SUFFIX");
        size_t wanted = suffix != NULL ? strlen(suffix) : 0, length = strlen(path);
        if (wanted > 0 && (length < wanted || strcmp(path + length - wanted, suffix) != 0)) return 0;
    }
    const char *after = getenv("EMFILE_AFTER"), *times = getenv("EMFILE_TIMES");
    long first = after != NULL ? atol(after) : 0, count = times != NULL ? atol(times) : 0;
    long number = __atomic_add_fetch(&counted, 1, __ATOMIC_SEQ_CST);
    if (number <= first || (count > 0 && number > first + count)) return 0;
    errno = EMFILE;
    return 1;
}

#define REAL(name) static __typeof__(&name) real_##name; if (real_##name == NULL) real_##name = (__typeof__(&name))dlsym(RTLD_NEXT, #name)

static mode_t mode_of(int flags, va_list arguments)
{
    return (flags & O_CREAT) || (flags & O_TMPFILE) == O_TMPFILE ? (mode_t)va_arg(arguments, int) : 0;
}

int open(const char *path, int flags, ...)
{
    va_list arguments; va_start(arguments, flags); mode_t mode = mode_of(flags, arguments); va_end(arguments);
    if (fails("open", path)) return -1;
    REAL(open);
    return real_open(path, flags, mode);
}

int open64(const char *path, int flags, ...)
{
    va_list arguments; va_start(arguments, flags); mode_t mode = mode_of(flags, arguments); va_end(arguments);
    if (fails("open", path)) return -1;
    REAL(open64);
    return real_open64(path, flags, mode);
}

int openat(int folder, const char *path, int flags, ...)
{
    va_list arguments; va_start(arguments, flags); mode_t mode = mode_of(flags, arguments); va_end(arguments);
    if (fails("open", path)) return -1;
    REAL(openat);
    return real_openat(folder, path, flags, mode);
}

int openat64(int folder, const char *path, int flags, ...)
{
    va_list arguments; va_start(arguments, flags); mode_t mode = mode_of(flags, arguments); va_end(arguments);
    if (fails("open", path)) return -1;
    REAL(openat64);
    return real_openat64(folder, path, flags, mode);
}

int socket(int domain, int type, int protocol)
{
    int tcp = (domain == AF_INET || domain == AF_INET6) && (type & 0xf) == SOCK_STREAM;
    if (fails("socket", NULL) || (tcp && fails("tcp", NULL))) return -1;
    REAL(socket);
    return real_socket(domain, type, protocol);
}

int accept(int listener, struct sockaddr *address, socklen_t *length)
{
    if (fails("accept", NULL)) return -1;
    REAL(accept);
    return real_accept(listener, address, length);
}

int accept4(int listener, struct sockaddr *address, socklen_t *length, int flags)
{
    if (fails("accept", NULL)) return -1;
    REAL(accept4);
    return real_accept4(listener, address, length, flags);
}
