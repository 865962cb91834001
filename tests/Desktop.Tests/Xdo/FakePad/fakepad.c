// A stand-in gamepad for the window tests, loaded into the game with LD_PRELOAD. This machine has no
// /dev/uinput to make a real input device with, so this plays the kernel's part for one device: the game's
// GLFW lists "/dev/input" and finds event0, asks it what it is (an Xbox 360 pad, answered here) and reads its
// events, which come from a pipe the test writes kernel input events into. Everything from GLFW up is the game
// as it runs with a pad. Only "/dev/input" and the device's own file descriptor are answered here; every other
// call goes straight through.
//
// QF_FAKE_INPUT_DIR names the folder that stands for /dev/input (it holds the pipe "event0").
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ioctl.h>
#include <sys/types.h>
#include <unistd.h>

#define DEV_INPUT "/dev/input"

static volatile int pad_fd = -1;
static int abs_value[ABS_CNT];

// The buttons and axes of an Xbox 360 pad under the kernel's xpad driver, the layout its SDL mapping is for.
static const int keys[] = { BTN_A, BTN_B, BTN_X, BTN_Y, BTN_TL, BTN_TR, BTN_SELECT, BTN_START, BTN_MODE, BTN_THUMBL, BTN_THUMBR };
static const int axes[] = { ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y };

static void *next(const char *name)
{
    void *f = dlsym(RTLD_NEXT, name);
    if (!f) abort();
    return f;
}

static const char *fake_dir(void) { return getenv("QF_FAKE_INPUT_DIR"); }

DIR *opendir(const char *name)
{
    static DIR *(*real)(const char *);
    if (!real) real = next("opendir");
    const char *dir = fake_dir();
    return real(dir && strcmp(name, DEV_INPUT) == 0 ? dir : name);
}

int open(const char *path, int flags, ...)
{
    static int (*real)(const char *, int, ...);
    if (!real) real = next("open");
    mode_t mode = 0;
    if (flags & (O_CREAT | O_TMPFILE))
    {
        va_list ap;
        va_start(ap, flags);
        mode = (mode_t)va_arg(ap, int);
        va_end(ap);
    }
    const char *dir = fake_dir();
    if (dir && strncmp(path, DEV_INPUT "/", sizeof(DEV_INPUT)) == 0)
    {
        char p[4096];
        snprintf(p, sizeof p, "%s/%s", dir, path + sizeof(DEV_INPUT));
        // Opened for writing too: the pipe then never reads as closed while the test is between two writes.
        int fd = real(p, O_RDWR | O_NONBLOCK | O_CLOEXEC);
        if (fd >= 0) pad_fd = fd;
        return fd;
    }
    return real(path, flags, mode);
}

int close(int fd)
{
    static int (*real)(int);
    if (!real) real = next("close");
    if (fd >= 0 && fd == pad_fd) pad_fd = -1;
    return real(fd);
}

ssize_t read(int fd, void *buf, size_t n)
{
    static ssize_t (*real)(int, void *, size_t);
    if (!real) real = next("read");
    ssize_t r = real(fd, buf, n);
    if (fd < 0 || fd != pad_fd) return r;
    if (r == 0)
    {
        errno = EAGAIN; // a device never ends; an empty pipe is a device with nothing new
        return -1;
    }
    // The axes' state, for the EVIOCGABS the reader asks after each report.
    for (ssize_t i = 0; i + (ssize_t)sizeof(struct input_event) <= r; i += sizeof(struct input_event))
    {
        const struct input_event *e = (const struct input_event *)((const char *)buf + i);
        if (e->type == EV_ABS && e->code < ABS_CNT) abs_value[e->code] = e->value;
    }
    return r;
}

static void set_bit(unsigned char *bits, size_t size, int bit)
{
    if ((size_t)(bit / 8) < size) bits[bit / 8] |= (unsigned char)(1 << (bit % 8));
}

int ioctl(int fd, unsigned long request, ...)
{
    static int (*real)(int, unsigned long, ...);
    if (!real) real = next("ioctl");
    va_list ap;
    va_start(ap, request);
    void *arg = va_arg(ap, void *);
    va_end(ap);
    if (fd < 0 || fd != pad_fd) return real(fd, request, arg);

    unsigned nr = _IOC_NR(request), size = _IOC_SIZE(request);
    if (_IOC_TYPE(request) != 'E')
    {
        errno = ENOTTY;
        return -1;
    }
    if (nr == _IOC_NR(EVIOCGID))
    {
        struct input_id *id = arg;
        id->bustype = BUS_USB;
        id->vendor = 0x045e;
        id->product = 0x028e;
        id->version = 0x0110;
        return 0;
    }
    if (nr == _IOC_NR(EVIOCGNAME(0)))
    {
        const char *name = "Microsoft X-Box 360 pad";
        size_t len = strlen(name) + 1;
        if (len > size) len = size;
        memcpy(arg, name, len);
        if (size > 0) ((char *)arg)[len - 1] = 0;
        return (int)len;
    }
    if (nr >= 0x20 && nr < 0x20 + EV_CNT)
    {
        unsigned char *bits = arg;
        memset(bits, 0, size);
        int ev = (int)nr - 0x20;
        if (ev == 0)
        {
            set_bit(bits, size, EV_SYN);
            set_bit(bits, size, EV_KEY);
            set_bit(bits, size, EV_ABS);
        }
        else if (ev == EV_KEY)
            for (size_t i = 0; i < sizeof keys / sizeof *keys; i++) set_bit(bits, size, keys[i]);
        else if (ev == EV_ABS)
            for (size_t i = 0; i < sizeof axes / sizeof *axes; i++) set_bit(bits, size, axes[i]);
        return (int)size;
    }
    if (nr >= 0x40 && nr < 0x40 + ABS_CNT)
    {
        int code = (int)nr - 0x40;
        struct input_absinfo *info = arg;
        memset(info, 0, sizeof *info);
        info->value = abs_value[code];
        if (code == ABS_Z || code == ABS_RZ) info->maximum = 255;
        else if (code == ABS_HAT0X || code == ABS_HAT0Y)
        {
            info->minimum = -1;
            info->maximum = 1;
        }
        else
        {
            info->minimum = -32768;
            info->maximum = 32767;
            info->fuzz = 16;
            info->flat = 128;
        }
        return 0;
    }
    errno = EINVAL;
    return -1;
}
