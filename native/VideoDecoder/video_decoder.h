/* A thin, stable C API over FFmpeg: open a file, decode frames as RGBA in order, rewind, close.
 * One decoder is used by one thread at a time. Results: >= 0 success, < 0 an FFmpeg error code. */
#ifndef VIDEO_DECODER_H
#define VIDEO_DECODER_H

#include <stdint.h>

#if defined(_WIN32)
#define VD_API __declspec(dllexport)
#else
#define VD_API __attribute__((visibility("default")))
#endif

typedef struct vd_decoder vd_decoder;

/* Opens the best video stream of a file. On failure returns NULL and writes a message into error. */
VD_API vd_decoder *vd_open(const char *path, char *error, int error_size);

VD_API int vd_width(const vd_decoder *decoder);
VD_API int vd_height(const vd_decoder *decoder);

/* Nominal seconds per frame (from the stream's frame rate), or 0 when unknown. */
VD_API double vd_frame_duration(const vd_decoder *decoder);

/* Decodes the next frame into dst (RGBA8, dst_stride bytes per row, top row first) and its time in seconds
 * from the stream start. Returns 1 for a frame, 0 at the end of the stream (all frames drained), < 0 on error. */
VD_API int vd_next_frame(vd_decoder *decoder, uint8_t *dst, int dst_stride, double *pts_seconds);

/* Seeks back to the first frame and flushes the decoder, so vd_next_frame starts the clip again. */
VD_API int vd_rewind(vd_decoder *decoder);

VD_API void vd_close(vd_decoder *decoder);

/* The text of an FFmpeg error code. */
VD_API void vd_error_text(int code, char *buffer, int buffer_size);

#endif
