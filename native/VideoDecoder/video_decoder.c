#include "video_decoder.h"

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libswscale/swscale.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

struct vd_decoder {
    AVFormatContext *format;
    AVCodecContext *codec;
    AVPacket *packet;
    AVFrame *frame;
    struct SwsContext *scaler;
    int stream_index;
    double time_base;
    int64_t start_pts;
    double frame_duration;
    int draining; /* the end of the file was reached and the decoder was told so */
    int finished; /* every frame of this pass was returned */
};

static void write_error(char *error, int error_size, const char *what, int code)
{
    if (error == NULL || error_size <= 0)
        return;
    char text[AV_ERROR_MAX_STRING_SIZE] = {0};
    if (code < 0) {
        av_strerror(code, text, sizeof text);
        snprintf(error, (size_t)error_size, "%s: %s", what, text);
    } else {
        snprintf(error, (size_t)error_size, "%s", what);
    }
}

vd_decoder *vd_open(const char *path, char *error, int error_size)
{
    av_log_set_level(AV_LOG_ERROR);
    vd_decoder *d = calloc(1, sizeof *d);
    if (d == NULL) {
        write_error(error, error_size, "out of memory", 0);
        return NULL;
    }
    int result = avformat_open_input(&d->format, path, NULL, NULL);
    if (result < 0) {
        write_error(error, error_size, "cannot open the file", result);
        free(d);
        return NULL;
    }
    result = avformat_find_stream_info(d->format, NULL);
    if (result < 0) {
        write_error(error, error_size, "cannot read the stream information", result);
        vd_close(d);
        return NULL;
    }
    const AVCodec *codec = NULL;
    result = av_find_best_stream(d->format, AVMEDIA_TYPE_VIDEO, -1, -1, &codec, 0);
    if (result < 0 || codec == NULL) {
        write_error(error, error_size, "the file has no video stream that can be decoded", result);
        vd_close(d);
        return NULL;
    }
    d->stream_index = result;
    AVStream *stream = d->format->streams[d->stream_index];
    d->codec = avcodec_alloc_context3(codec);
    if (d->codec == NULL || avcodec_parameters_to_context(d->codec, stream->codecpar) < 0) {
        write_error(error, error_size, "cannot set up the video codec", 0);
        vd_close(d);
        return NULL;
    }
    d->codec->pkt_timebase = stream->time_base;
    AVDictionary *options = NULL;
    av_dict_set(&options, "threads", "auto", 0);
    result = avcodec_open2(d->codec, codec, &options);
    av_dict_free(&options);
    if (result < 0) {
        write_error(error, error_size, "cannot open the video codec", result);
        vd_close(d);
        return NULL;
    }
    if (d->codec->width <= 0 || d->codec->height <= 0) {
        write_error(error, error_size, "the video has no picture size", 0);
        vd_close(d);
        return NULL;
    }
    d->packet = av_packet_alloc();
    d->frame = av_frame_alloc();
    if (d->packet == NULL || d->frame == NULL) {
        write_error(error, error_size, "out of memory", 0);
        vd_close(d);
        return NULL;
    }
    d->time_base = av_q2d(stream->time_base);
    d->start_pts = stream->start_time != AV_NOPTS_VALUE ? stream->start_time : 0;
    AVRational rate = av_guess_frame_rate(d->format, stream, NULL);
    d->frame_duration = rate.num > 0 && rate.den > 0 ? (double)rate.den / rate.num : 0.0;
    return d;
}

int vd_width(const vd_decoder *d) { return d ? d->codec->width : 0; }

int vd_height(const vd_decoder *d) { return d ? d->codec->height : 0; }

double vd_frame_duration(const vd_decoder *d) { return d ? d->frame_duration : 0.0; }

static int convert(vd_decoder *d, uint8_t *dst, int dst_stride, double *pts_seconds)
{
    AVFrame *f = d->frame;
    d->scaler = sws_getCachedContext(d->scaler, f->width, f->height, (enum AVPixelFormat)f->format,
        d->codec->width, d->codec->height, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    if (d->scaler == NULL)
        return AVERROR(EINVAL);
    uint8_t *planes[4] = {dst, NULL, NULL, NULL};
    int strides[4] = {dst_stride, 0, 0, 0};
    /* Always the frame's own line sizes: they are padded beyond the picture width. */
    sws_scale(d->scaler, (const uint8_t *const *)f->data, f->linesize, 0, f->height, planes, strides);
    int64_t pts = f->best_effort_timestamp != AV_NOPTS_VALUE ? f->best_effort_timestamp : f->pts;
    if (pts_seconds != NULL)
        *pts_seconds = pts == AV_NOPTS_VALUE ? 0.0 : (pts - d->start_pts) * d->time_base;
    av_frame_unref(f);
    return 1;
}

int vd_next_frame(vd_decoder *d, uint8_t *dst, int dst_stride, double *pts_seconds)
{
    if (d == NULL || dst == NULL)
        return AVERROR(EINVAL);
    if (d->finished)
        return 0;
    for (;;) {
        int result = avcodec_receive_frame(d->codec, d->frame);
        if (result >= 0)
            return convert(d, dst, dst_stride, pts_seconds);
        if (result == AVERROR_EOF || (d->draining && result < 0)) {
            /* Any failure during the drain ends it: the pass is over. */
            d->finished = 1;
            return 0;
        }
        if (result != AVERROR(EAGAIN))
            return result;
        if (d->draining) {
            d->finished = 1;
            return 0;
        }
        result = av_read_frame(d->format, d->packet);
        if (result < 0) {
            /* End of file (or a truncated one): flush the frames the codec still holds. */
            d->draining = 1;
            avcodec_send_packet(d->codec, NULL);
            continue;
        }
        if (d->packet->stream_index == d->stream_index) {
            result = avcodec_send_packet(d->codec, d->packet);
            av_packet_unref(d->packet);
            if (result < 0 && result != AVERROR(EAGAIN) && result != AVERROR_INVALIDDATA)
                return result;
        } else {
            av_packet_unref(d->packet);
        }
    }
}

int vd_rewind(vd_decoder *d)
{
    if (d == NULL)
        return AVERROR(EINVAL);
    int result = av_seek_frame(d->format, d->stream_index, d->start_pts, AVSEEK_FLAG_BACKWARD);
    if (result < 0)
        result = avformat_seek_file(d->format, d->stream_index, INT64_MIN, d->start_pts, d->start_pts, 0);
    /* Without the flush the second pass decodes nothing. */
    avcodec_flush_buffers(d->codec);
    d->draining = 0;
    d->finished = 0;
    return result < 0 ? result : 0;
}

void vd_close(vd_decoder *d)
{
    if (d == NULL)
        return;
    sws_freeContext(d->scaler);
    av_frame_free(&d->frame);
    av_packet_free(&d->packet);
    avcodec_free_context(&d->codec);
    avformat_close_input(&d->format);
    free(d);
}

void vd_error_text(int code, char *buffer, int buffer_size)
{
    if (buffer == NULL || buffer_size <= 0)
        return;
    if (av_strerror(code, buffer, (size_t)buffer_size) < 0)
        snprintf(buffer, (size_t)buffer_size, "error %d", code);
}
