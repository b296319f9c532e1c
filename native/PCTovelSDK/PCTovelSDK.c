/*
 * Stand-in for the PC platform SDK: the same entry points and signatures as the real library, with canned
 * answers. Login answers either at once on the caller's thread or later from a thread of its own, as real
 * platform SDKs do. The QelvTest_* exports let tests choose the answers and read back what arrived.
 *
 * Built with -DQELV_PARTIAL the library lacks DoQelvLogout and GetPhoneBindingStatus, so tests can see how
 * callers handle a missing entry point.
 */
#include <pthread.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#if defined(_WIN32)
#define QELV_EXPORT __declspec(dllexport)
#define QELV_CALL __stdcall
#else
#define QELV_EXPORT __attribute__((visibility("default")))
#define QELV_CALL
#endif

typedef void (*QelvLoginCallback)(const char *userInfo);
typedef void (*QelvWriteLogCallback)(const char *logInfo);

enum { CALL_INIT, CALL_SHUTDOWN, CALL_SET_PID, CALL_LOGIN, CALL_VERSION, CALL_PHONE, CALL_LOGOUT, CALL_SET_LOG, CALL_COUNT };

static const char *const s_entryNames[CALL_COUNT] = {
    "InitZzQelvSDK", "ShutdownQelvSDK", "SetGameProcessId", "DoQelvLogin",
    "GetQelvVersion", "GetPhoneBindingStatus", "DoQelvLogout", "SetLogWriteCallBack",
};

static const char s_version[] = "QelvSDK stand-in 1.0.0";

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static int s_calls[CALL_COUNT];
static char *s_appKey;
static int s_appKeyNull = 1;
static int32_t s_initResult;
static int32_t s_phoneBinding;
static uint64_t s_processId;
static QelvWriteLogCallback s_logCallback;

/* Login answer: the user-info text (NULL answers with a null pointer), the thread it comes from, the delay. */
static char *s_loginAnswer;
static int s_loginAnswerNull;
static int s_loginThreaded;
static int s_loginDelayMs;

/* Threads started for later answers; joined by QelvTest_WaitIdle. */
#define MAX_THREADS 64
static pthread_t s_threads[MAX_THREADS];
static int s_threadCount;

static char *copy_text(const char *text)
{
    if (text == NULL)
        return NULL;
    size_t length = strlen(text);
    char *copy = malloc(length + 1);
    if (copy != NULL)
        memcpy(copy, text, length + 1);
    return copy;
}

static void count_call(int entry)
{
    pthread_mutex_lock(&s_lock);
    s_calls[entry]++;
    pthread_mutex_unlock(&s_lock);
}

static void sleep_ms(int milliseconds)
{
    if (milliseconds <= 0)
        return;
    struct timespec delay = { milliseconds / 1000, (long)(milliseconds % 1000) * 1000000L };
    nanosleep(&delay, NULL);
}

typedef struct {
    QelvLoginCallback login;
    QelvWriteLogCallback log;
    char *text;
    int textNull;
    int delayMs;
} Answer;

static void *answer_thread(void *argument)
{
    Answer *answer = argument;
    sleep_ms(answer->delayMs);
    const char *text = answer->textNull ? NULL : (answer->text != NULL ? answer->text : "");
    if (answer->login != NULL)
        answer->login(text);
    if (answer->log != NULL)
        answer->log(text);
    free(answer->text);
    free(answer);
    return NULL;
}

/* Runs the answer on a new thread; falls back to the caller's thread when no thread can be had. */
static void start_answer(Answer *answer)
{
    pthread_mutex_lock(&s_lock);
    int slot = s_threadCount < MAX_THREADS ? s_threadCount++ : -1;
    int started = slot >= 0 && pthread_create(&s_threads[slot], NULL, answer_thread, answer) == 0;
    if (slot >= 0 && !started)
        s_threadCount--;
    pthread_mutex_unlock(&s_lock);
    if (!started)
        answer_thread(answer);
}

/* ---- The SDK's entry points ---------------------------------------------------------------------------- */

QELV_EXPORT int32_t QELV_CALL InitZzQelvSDK(const char *appKey)
{
    pthread_mutex_lock(&s_lock);
    s_calls[CALL_INIT]++;
    free(s_appKey);
    s_appKey = copy_text(appKey);
    s_appKeyNull = appKey == NULL;
    int32_t result = s_initResult;
    pthread_mutex_unlock(&s_lock);
    return result;
}

QELV_EXPORT void QELV_CALL ShutdownQelvSDK(void)
{
    count_call(CALL_SHUTDOWN);
}

QELV_EXPORT void QELV_CALL SetGameProcessId(uint64_t dwGameProcessId)
{
    pthread_mutex_lock(&s_lock);
    s_calls[CALL_SET_PID]++;
    s_processId = dwGameProcessId;
    pthread_mutex_unlock(&s_lock);
}

QELV_EXPORT void QELV_CALL DoQelvLogin(QelvLoginCallback callback)
{
    pthread_mutex_lock(&s_lock);
    s_calls[CALL_LOGIN]++;
    Answer *answer = calloc(1, sizeof(Answer));
    if (answer != NULL) {
        answer->login = callback;
        answer->text = copy_text(s_loginAnswer);
        answer->textNull = s_loginAnswerNull;
        answer->delayMs = s_loginDelayMs;
    }
    int threaded = s_loginThreaded;
    pthread_mutex_unlock(&s_lock);
    if (answer == NULL || callback == NULL) {
        if (answer != NULL)
            free(answer->text);
        free(answer);
        return;
    }
    if (threaded)
        start_answer(answer);
    else
        answer_thread(answer);
}

QELV_EXPORT void *QELV_CALL GetQelvVersion(void)
{
    count_call(CALL_VERSION);
    return (void *)s_version;
}

#ifndef QELV_PARTIAL
QELV_EXPORT int32_t QELV_CALL GetPhoneBindingStatus(void)
{
    pthread_mutex_lock(&s_lock);
    s_calls[CALL_PHONE]++;
    int32_t result = s_phoneBinding;
    pthread_mutex_unlock(&s_lock);
    return result;
}

QELV_EXPORT void QELV_CALL DoQelvLogout(void)
{
    count_call(CALL_LOGOUT);
}
#endif

QELV_EXPORT void QELV_CALL SetLogWriteCallBack(QelvWriteLogCallback callback)
{
    pthread_mutex_lock(&s_lock);
    s_calls[CALL_SET_LOG]++;
    s_logCallback = callback;
    pthread_mutex_unlock(&s_lock);
}

/* ---- Test-only exports ----------------------------------------------------------------------------------- */

/* Waits for every answer thread started so far. */
QELV_EXPORT void QelvTest_WaitIdle(void)
{
    for (;;) {
        pthread_mutex_lock(&s_lock);
        if (s_threadCount == 0) {
            pthread_mutex_unlock(&s_lock);
            return;
        }
        pthread_t thread = s_threads[--s_threadCount];
        pthread_mutex_unlock(&s_lock);
        pthread_join(thread, NULL);
    }
}

QELV_EXPORT void QelvTest_Reset(void)
{
    QelvTest_WaitIdle();
    pthread_mutex_lock(&s_lock);
    memset(s_calls, 0, sizeof(s_calls));
    free(s_appKey);
    s_appKey = NULL;
    s_appKeyNull = 1;
    s_initResult = 0;
    s_phoneBinding = 0;
    s_processId = 0;
    s_logCallback = NULL;
    free(s_loginAnswer);
    s_loginAnswer = NULL;
    s_loginAnswerNull = 0;
    s_loginThreaded = 0;
    s_loginDelayMs = 0;
    pthread_mutex_unlock(&s_lock);
}

QELV_EXPORT void QelvTest_SetInitResult(int32_t result)
{
    pthread_mutex_lock(&s_lock);
    s_initResult = result;
    pthread_mutex_unlock(&s_lock);
}

QELV_EXPORT void QelvTest_SetPhoneBindingStatus(int32_t status)
{
    pthread_mutex_lock(&s_lock);
    s_phoneBinding = status;
    pthread_mutex_unlock(&s_lock);
}

/* userInfo NULL makes the login answer with a null pointer; threaded non-zero answers from a new thread. */
QELV_EXPORT void QelvTest_SetLoginAnswer(const char *userInfo, int32_t threaded, int32_t delayMs)
{
    pthread_mutex_lock(&s_lock);
    free(s_loginAnswer);
    s_loginAnswer = copy_text(userInfo);
    s_loginAnswerNull = userInfo == NULL;
    s_loginThreaded = threaded != 0;
    s_loginDelayMs = delayMs;
    pthread_mutex_unlock(&s_lock);
}

/* Copies the bytes of the last app key (without NUL) into buffer; returns their count, or -1 for a null key. */
QELV_EXPORT int32_t QelvTest_GetAppKey(char *buffer, int32_t size)
{
    pthread_mutex_lock(&s_lock);
    int32_t length = -1;
    if (!s_appKeyNull && s_appKey != NULL) {
        length = (int32_t)strlen(s_appKey);
        if (buffer != NULL && size > 0)
            memcpy(buffer, s_appKey, (size_t)(length < size ? length : size));
    }
    pthread_mutex_unlock(&s_lock);
    return length;
}

QELV_EXPORT uint64_t QelvTest_GetGameProcessId(void)
{
    pthread_mutex_lock(&s_lock);
    uint64_t id = s_processId;
    pthread_mutex_unlock(&s_lock);
    return id;
}

/* How often an entry point was called, by its exact name; -1 for a name the SDK does not have. */
QELV_EXPORT int32_t QelvTest_GetCallCount(const char *entry)
{
    for (int i = 0; i < CALL_COUNT; i++) {
        if (entry != NULL && strcmp(entry, s_entryNames[i]) == 0) {
            pthread_mutex_lock(&s_lock);
            int32_t count = s_calls[i];
            pthread_mutex_unlock(&s_lock);
            return count;
        }
    }
    return -1;
}

/* Writes a log line through the registered log callback: on this thread, or (threaded) from a new one. */
QELV_EXPORT int32_t QelvTest_WriteLog(const char *logInfo, int32_t threaded)
{
    pthread_mutex_lock(&s_lock);
    QelvWriteLogCallback callback = s_logCallback;
    pthread_mutex_unlock(&s_lock);
    if (callback == NULL)
        return 0;
    Answer *answer = calloc(1, sizeof(Answer));
    if (answer == NULL)
        return 0;
    answer->log = callback;
    answer->text = copy_text(logInfo);
    answer->textNull = logInfo == NULL;
    if (threaded)
        start_answer(answer);
    else
        answer_thread(answer);
    return 1;
}

/* An id of the calling thread, so tests can tell on which thread a callback ran. */
QELV_EXPORT uint64_t QelvTest_CurrentThread(void)
{
    return (uint64_t)(uintptr_t)pthread_self();
}

/* Calls back functions of the shapes native callers hand out: int(int, int), int(int), int(void*). */
QELV_EXPORT int32_t QelvTest_CallBinary(int32_t (*function)(int32_t, int32_t), int32_t a, int32_t b)
{
    return function != NULL ? function(a, b) : INT32_MIN;
}

QELV_EXPORT int32_t QelvTest_CallUnary(int32_t (*function)(int32_t), int32_t a)
{
    return function != NULL ? function(a) : INT32_MIN;
}

QELV_EXPORT int32_t QelvTest_CallState(int32_t (*function)(void *), void *state)
{
    return function != NULL ? function(state) : INT32_MIN;
}
