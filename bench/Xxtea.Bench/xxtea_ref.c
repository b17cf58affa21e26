/* Reference XXTEA (Corrected Block TEA, Wheeler and Needham 1998) with the content files' byte
 * conventions: little-endian words, a 16-byte key (cut or zero-padded), and a length word appended
 * before encryption and checked after decryption. Each call allocates its result, like the C# API. */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define DELTA 0x9e3779b9
#define MX (((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)))

static void btea(uint32_t *v, int n, const uint32_t key[4]) {
    uint32_t y, z, sum;
    unsigned p, rounds, e;
    if (n > 1) {
        rounds = 6 + 52 / n;
        sum = 0;
        z = v[n - 1];
        do {
            sum += DELTA;
            e = (sum >> 2) & 3;
            for (p = 0; p < (unsigned)n - 1; p++) {
                y = v[p + 1];
                z = v[p] += MX;
            }
            y = v[0];
            z = v[n - 1] += MX;
        } while (--rounds);
    } else if (n < -1) {
        n = -n;
        rounds = 6 + 52 / n;
        sum = rounds * DELTA;
        y = v[0];
        do {
            e = (sum >> 2) & 3;
            for (p = n - 1; p > 0; p--) {
                z = v[p - 1];
                y = v[p] -= MX;
            }
            z = v[n - 1];
            y = v[0] -= MX;
            sum -= DELTA;
        } while (--rounds);
    }
}

static void key_words(const uint8_t *key, size_t key_len, uint32_t out[4]) {
    uint8_t fixed[16] = {0};
    memcpy(fixed, key, key_len < 16 ? key_len : 16);
    memcpy(out, fixed, 16); /* little-endian host */
}

/* Returns a malloc'ed block of 4 * (ceil(len / 4) + 1) bytes in *out. */
size_t xxtea_ref_encrypt(const uint8_t *data, size_t len, const uint8_t *key, size_t key_len, uint8_t **out) {
    uint32_t k[4];
    size_t words = (len + 3) / 4 + 1;
    uint32_t *v = calloc(words, 4);
    key_words(key, key_len, k);
    memcpy(v, data, len);
    v[words - 1] = (uint32_t)len;
    btea(v, (int)words, k);
    *out = (uint8_t *)v;
    return words * 4;
}

/* Decryption works in a scratch block kept from call to call (grown when too small), as the C# side works in a
 * pooled one; only the result is allocated per call, on both sides. */
static uint32_t *scratch;
static size_t scratch_words;

/* Returns the plain length (result malloc'ed in *out) or -1 when the length word does not fit. */
long xxtea_ref_decrypt(const uint8_t *data, size_t len, const uint8_t *key, size_t key_len, uint8_t **out) {
    uint32_t k[4];
    size_t words = (len + 3) / 4;
    int32_t m;
    if (words > scratch_words) {
        free(scratch);
        scratch = malloc(words * 4);
        scratch_words = words;
    }
    key_words(key, key_len, k);
    scratch[words - 1] = 0;
    memcpy(scratch, data, len);
    btea(scratch, -(int)words, k);
    m = (int32_t)scratch[words - 1];
    if (m < 0 || (long)m < (long)(4 * words) - 7 || (long)m > (long)(4 * words) - 4) {
        *out = NULL;
        return -1;
    }
    *out = malloc(m ? (size_t)m : 1);
    memcpy(*out, scratch, (size_t)m);
    return m;
}

void xxtea_ref_free(uint8_t *p) { free(p); }

/* The rounds alone, in place over words the caller holds: no allocation, no copies. */
void xxtea_ref_encrypt_words(uint32_t *v, int n, const uint8_t *key, size_t key_len) {
    uint32_t k[4];
    key_words(key, key_len, k);
    btea(v, n, k);
}

void xxtea_ref_decrypt_words(uint32_t *v, int n, const uint8_t *key, size_t key_len) {
    uint32_t k[4];
    key_words(key, key_len, k);
    btea(v, -n, k);
}
